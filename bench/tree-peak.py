#!/usr/bin/env python3
"""Runs a command and prints the peak memory of its whole process tree, in kB.

Every few milliseconds it sums, over the command and all its descendants, the proportional share of
private and file-backed pages (Pss_Anon + Pss_File from /proc/PID/smaps_rollup), and adds the growth of
the machine's shared memory since the start (Shmem in /proc/meminfo): files in /dev/shm, memfd and
shared mappings, whether mapped or only held open. Pss_Shmem is left out of the sum, so a mapping two
processes share is counted once. Other work that takes shared memory meanwhile shows up as noise.

    tree-peak.py [--interval SECONDS] -- COMMAND ...
prints "PEAK_KB PEAK_SHMEM_KB WALL_SECONDS" on standard error after the command's own output, and exits
with the command's exit code.
"""
import os
import subprocess
import sys
import time


def shmem_kb():
    with open("/proc/meminfo") as f:
        for line in f:
            if line.startswith("Shmem:"):
                return int(line.split()[1])
    return 0


def children(pid):
    found = []
    try:
        for tid in os.listdir(f"/proc/{pid}/task"):
            with open(f"/proc/{pid}/task/{tid}/children") as f:
                found.extend(int(c) for c in f.read().split())
    except OSError:
        pass
    return found


def private_kb(pid):
    total = 0
    try:
        with open(f"/proc/{pid}/smaps_rollup") as f:
            for line in f:
                if line.startswith(("Pss_Anon:", "Pss_File:")):
                    total += int(line.split()[1])
    except OSError:
        pass
    return total


def main():
    args = sys.argv[1:]
    interval = 0.003
    if args[:1] == ["--interval"]:
        interval = float(args[1])
        args = args[2:]
    if args[:1] == ["--"]:
        args = args[1:]
    base = shmem_kb()
    started = time.monotonic()
    process = subprocess.Popen(args)
    peak = 0
    peak_shm = 0
    while process.poll() is None:
        tree = [process.pid]
        i = 0
        while i < len(tree):
            tree.extend(children(tree[i]))
            i += 1
        shm = max(0, shmem_kb() - base)
        total = sum(private_kb(p) for p in tree) + shm
        peak = max(peak, total)
        peak_shm = max(peak_shm, shm)
        time.sleep(interval)
    wall = time.monotonic() - started
    print(f"{peak} {peak_shm} {wall:.3f}", file=sys.stderr)
    sys.exit(process.returncode)


if __name__ == "__main__":
    main()
