#!/usr/bin/env python3
"""One launch of the game in a real window, measured from outside: when its window shows, when its
first frame is drawn, when the menu takes input, the peak memory of its whole process tree, and, held
in the idle menu (or a run), its memory and CPU share there.

    startup.py --game DIR --data DIR [--hold SECONDS] [--until menu|run] [--ready-line TEXT]
               [--ready-timeout SECONDS] [--settle SECONDS] [-- GAME ARGUMENTS ...]

The game writes its interface map (ROLLBEAT_INTERFACE_MAP) after every drawn frame of a new scene and
a few times a second: its first appearance is the first frame; "scene MenuScene" with a clickable
"Play Button" is the menu taking input. With --ready-line, the launch is held until the game has
printed that text (the background work ended) before the hold begins; the peak covers it all.
Memory is the proportional share of private and file-backed pages (Pss_Anon + Pss_File) summed over
the tree, as tree-peak.py counts it. Prints one JSON object.
"""
import argparse
import json
import os
import re
import runpy
import signal
import subprocess
import sys
import threading
import time

TICKS = os.sysconf("SC_CLK_TCK")


# The tree and its memory are counted as tree-peak.py counts them.
_tree_peak = runpy.run_path(os.path.join(os.path.dirname(os.path.abspath(__file__)), "tree-peak.py"))
children = _tree_peak["children"]
pss_kb = _tree_peak["private_kb"]


def tree(pid):
    pids = [pid]
    i = 0
    while i < len(pids):
        pids.extend(children(pids[i]))
        i += 1
    return pids


def cpu_seconds(pid):
    try:
        with open(f"/proc/{pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        # utime and stime, then the waited-for children's.
        return sum(int(x) for x in fields[11:15]) / TICKS
    except OSError:
        return 0.0


def read_map(path):
    try:
        with open(path) as f:
            return f.read()
    except OSError:
        return None


def menu_takes_input(text):
    if not text or not text.startswith("scene MenuScene "):
        return False
    for line in text.splitlines()[1:]:
        parts = line.split("\t")
        if len(parts) >= 7 and parts[0].endswith("/Play Button") and parts[6] == "1":
            return True
    return False


def window_shown(display, pid):
    out = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(pid), "--name", "^Rollbeat$"],
                         capture_output=True, text=True, env={**os.environ, "DISPLAY": display})
    return out.stdout.strip() != ""


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--game", required=True)
    parser.add_argument("--data", required=True)
    parser.add_argument("--hold", type=float, default=0.0)
    parser.add_argument("--until", choices=["menu", "run"], default="menu")
    parser.add_argument("--ready-line", default=None)
    parser.add_argument("--ready-timeout", type=float, default=120.0)
    parser.add_argument("--settle", type=float, default=1.0)
    parser.add_argument("--timeout", type=float, default=180.0)
    argv = sys.argv[1:]
    game_args = argv[argv.index("--") + 1:] if "--" in argv else []
    a = parser.parse_args(argv[:argv.index("--")] if "--" in argv else argv)

    display = os.environ["DISPLAY"]
    os.makedirs(a.data, exist_ok=True)
    imap = os.path.join(a.data, "interface-map.txt")
    for stale in (imap, imap + ".tmp"):
        if os.path.exists(stale):
            os.remove(stale)
    env = {**os.environ, "ROLLBEAT_DATA_DIR": a.data, "ROLLBEAT_INTERFACE_MAP": imap}
    started = time.monotonic()
    process = subprocess.Popen([os.path.join(a.game, "rollbeat"), *game_args], env=env, cwd=a.data,
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    lines = []
    ready_at = [None]

    def pump():
        for line in process.stdout:
            lines.append(line.rstrip("\n"))
            if a.ready_line and ready_at[0] is None and a.ready_line in line:
                ready_at[0] = time.monotonic() - started
    reader = threading.Thread(target=pump, daemon=True)
    reader.start()

    result = {"window_s": None, "first_frame_s": None, "menu_s": None, "run_s": None, "ready_s": None}
    peak = 0
    samples = []
    hold_from = None
    cpu_from = None
    next_window_check = 0.0
    while process.poll() is None:
        now = time.monotonic() - started
        if now > a.timeout:
            result["error"] = f"timed out after {a.timeout:.0f} s"
            break
        pids = tree(process.pid)
        total = sum(pss_kb(p) for p in pids)
        peak = max(peak, total)
        if result["window_s"] is None and now >= next_window_check:
            next_window_check = now + 0.05
            if window_shown(display, process.pid):
                result["window_s"] = round(now, 3)
        text = read_map(imap)
        if text is not None and result["first_frame_s"] is None:
            result["first_frame_s"] = round(now, 3)
        if result["menu_s"] is None and menu_takes_input(text):
            result["menu_s"] = round(now, 3)
        if a.until == "run" and result["run_s"] is None and text and text.startswith("scene GameScene "):
            result["run_s"] = round(now, 3)
        reached = result["menu_s"] if a.until == "menu" else result["run_s"]
        ready = not a.ready_line or ready_at[0] is not None or (reached is not None and now - reached > a.ready_timeout)
        if hold_from is None and reached is not None and ready:
            # A moment for the screen to settle (and a menu left alone to go idle) before its share is taken.
            hold_from = now + a.settle
        if hold_from is not None and now >= hold_from:
            if cpu_from is None:
                cpu_from = (now, sum(cpu_seconds(p) for p in pids))
            samples.append(total)
            if now - hold_from >= a.hold:
                cpu_to = (now, sum(cpu_seconds(p) for p in pids))
                result["hold_cpu_share"] = round((cpu_to[1] - cpu_from[1]) / max(1e-6, cpu_to[0] - cpu_from[0]), 3)
                break
        time.sleep(0.01)
    if process.poll() is None and a.until == "menu" and result["menu_s"] is not None:
        # Leave as a player does (Esc asks, Enter quits), so the game ends normally and keeps what it
        # keeps at its end (the start-up profile the next start compiles ahead from).
        found = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(process.pid), "--name", "^Rollbeat$"],
                               capture_output=True, text=True, env={**os.environ, "DISPLAY": display}).stdout.split()
        if found:
            for key in ("Escape", "Return"):
                subprocess.run(["xdotool", "key", "--window", found[0], key], env={**os.environ, "DISPLAY": display})
                time.sleep(0.4)
            try:
                process.wait(15)
            except subprocess.TimeoutExpired:
                pass
    if process.poll() is None:
        process.send_signal(signal.SIGTERM)
        try:
            process.wait(10)
        except subprocess.TimeoutExpired:
            process.kill()
            process.wait()
    reader.join(2)
    result["ready_s"] = None if ready_at[0] is None else round(ready_at[0], 3)
    result["peak_mb"] = round(peak / 1024, 1)
    if samples:
        result["hold_mb"] = round(sum(samples) / len(samples) / 1024, 1)
        result["hold_max_mb"] = round(max(samples) / 1024, 1)
    if "error" in result or result["first_frame_s"] is None:
        result["output"] = lines[-20:]
    print(json.dumps(result))


if __name__ == "__main__":
    main()
