#!/usr/bin/env python3
"""Figures of sync-check.sh runs: how closely the beats meet the song, by the game's own count and
by what the paced reader (the stand-in sound card) actually drained.

    bench/sync-stats.py [--json] RUN_DIR...

A run folder holds meta.txt (key=value lines the script wrote), sync.jsonl (the game's --sync-log),
reader.log (paced-reader's log) and, when keys were sent, keys.log. Standard library only.
Exit code: 0 when every run has figures, 1 when one has none (its folder is still reported).
"""
import json
import math
import os
import sys

# Targets; a figure without one is printed without a mark.
P95_ERR_MS = 10.0
WORST_ERR_MS = 25.0
DRIFT_MS_PER_MIN = 1.0
RECOVERED_MS = 10.0        # after a stall: within this again from 1 s on
PAUSE_SHIFT_MS = 5.0
NO_UNDERRUN_STALL_MS = 250  # stalls up to this long must not make the device run dry
END_TOLERANCE_S = 0.005

# Windows after an event (seconds of monotonic time).
SETTLE_S = 1.0
AFTER_S = 10.0
BEFORE_S = 10.0
# A key counts for a pause or resume logged at most this long after it (the countdown is ~3.5 s).
KEY_WINDOW_S = 6.0
# A drift fit needs this much to mean anything; over less than JUDGED_SPAN_S a few ms of frame
# jitter already make a slope of a ms or two a minute, so such a stretch is shown but not judged.
MIN_SEGMENT_POINTS = 10
MIN_SEGMENT_SPAN_S = 10.0
JUDGED_SPAN_S = 30.0


def pct(values, q):
    """Percentile with linear interpolation between the nearest ranks."""
    if not values:
        return None
    v = sorted(values)
    pos = (len(v) - 1) * q
    lo = math.floor(pos)
    hi = min(lo + 1, len(v) - 1)
    return v[lo] + (v[hi] - v[lo]) * (pos - lo)


def median(values):
    return pct(values, 0.5)


def mean(values):
    return sum(values) / len(values) if values else None


def slope(xs, ys):
    """Least-squares slope of ys against xs; None when xs do not vary."""
    n = len(xs)
    if n < 2:
        return None
    mx = sum(xs) / n
    my = sum(ys) / n
    sxx = sum((x - mx) ** 2 for x in xs)
    if sxx == 0:
        return None
    return sum((x - mx) * (y - my) for x, y in zip(xs, ys)) / sxx


def worst_abs(values):
    return max((abs(v) for v in values), default=None)


def read_meta(path):
    meta = {}
    if os.path.exists(path):
        with open(path) as f:
            for line in f:
                line = line.rstrip("\n")
                if "=" in line:
                    k, v = line.split("=", 1)
                    meta[k] = v
    return meta


def read_sync(path):
    """The game's JSON lines. A torn last line (the game was killed mid-write) is skipped."""
    lines, bad = [], 0
    if not os.path.exists(path):
        return lines, bad
    with open(path) as f:
        for raw in f:
            raw = raw.strip()
            if not raw:
                continue
            try:
                obj = json.loads(raw)
            except ValueError:
                bad += 1
                continue
            if isinstance(obj, dict) and "kind" in obj:
                lines.append(obj)
            else:
                bad += 1
    return lines, bad


def read_reader(path):
    r = {"t": [], "loud": [], "starve": [], "fed": [], "first": None, "end": None, "rate": 48000,
         "pipe": None, "slack": None, "begin": None, "sched": None}
    if not os.path.exists(path):
        return None
    with open(path) as f:
        for line in f:
            p = line.split()
            if not p:
                continue
            try:
                k = p[0]
                if k == "t":
                    r["t"].append((float(p[1]), int(p[2])))
                elif k == "first":
                    r["first"] = (float(p[1]), int(p[2]))
                elif k == "loud":
                    r["loud"].append((float(p[1]), int(p[2])))
                elif k == "starve":
                    r["starve"].append((float(p[1]), int(p[2]), float(p[3]) if len(p) > 3 else None))
                elif k == "fed":
                    r["fed"].append((float(p[1]), int(p[2]), float(p[3])))
                elif k == "end":
                    r["end"] = (float(p[1]), int(p[2]))
                elif k == "rate":
                    r["rate"] = int(p[1])
                elif k == "pipe":
                    r["pipe"] = int(p[1])
                elif k == "slack":
                    r["slack"] = float(p[1])
                elif k == "begin":
                    r["begin"] = float(p[1])
                elif k == "sched":
                    r["sched"] = p[1]
            except (IndexError, ValueError):
                continue  # a line cut short when the reader was killed
    return r


def read_keys(path):
    keys = []
    if os.path.exists(path):
        with open(path) as f:
            for line in f:
                p = line.split()
                if len(p) >= 4 and p[0] == "key":
                    keys.append({"what": p[1], "mono": float(p[2]), "sentMono": float(p[3]),
                                 "how": p[4] if len(p) > 4 else "", "note": " ".join(p[5:])})
    return keys


def nokeys_of(path):
    """Keys the script could not send: "nokey WHAT REASON"."""
    found = []
    if os.path.exists(path):
        with open(path) as f:
            for line in f:
                p = line.split(None, 2)
                if len(p) >= 2 and p[0] == "nokey":
                    found.append(p[1] + (": " + p[2].strip() if len(p) > 2 else ""))
    return found


class Drained:
    """Frames the reader had drained at a monotonic time, between its t lines."""

    def __init__(self, points):
        self.ts = [t for t, _ in points]
        self.fs = [f for _, f in points]

    def at(self, m):
        ts = self.ts
        if not ts or m < ts[0] or m > ts[-1]:
            return None
        lo, hi = 0, len(ts) - 1
        while hi - lo > 1:
            mid = (lo + hi) // 2
            if ts[mid] <= m:
                lo = mid
            else:
                hi = mid
        if ts[hi] == ts[lo]:
            return float(self.fs[lo])
        return self.fs[lo] + (self.fs[hi] - self.fs[lo]) * (m - ts[lo]) / (ts[hi] - ts[lo])


def events_of(sync):
    """Stalls and pause/resume pairs, each with the span the song was off its steady course.
    A pause with no resume after it is the song's end, not an event; a resume with no pause
    before it is the song's start."""
    events, open_pause = [], None
    for x in sync:
        k = x["kind"]
        if k == "stall":
            ms = float(x.get("ms", 0))
            events.append({"kind": "stall", "ms": ms, "song": x.get("audio"), "start": x["mono"],
                           "end": x["mono"] + ms / 1000.0})
        elif k == "pause":
            open_pause = x
        elif k == "resume" and open_pause is not None:
            events.append({"kind": "pause", "song": open_pause.get("audio"), "start": open_pause["mono"],
                           "end": x["mono"], "resumeSong": x.get("audio")})
            open_pause = None
    events.sort(key=lambda e: e["start"])
    return events, open_pause


def mark(ok):
    return "PASS" if ok else "FAIL"


def fmt(v, digits=1, signed=False):
    if v is None:
        return "n/a"
    return f"{v:+.{digits}f}" if signed else f"{v:.{digits}f}"


def analyse(run_dir):
    meta = read_meta(os.path.join(run_dir, "meta.txt"))
    sync, torn = read_sync(os.path.join(run_dir, "sync.jsonl"))
    reader = read_reader(os.path.join(run_dir, "reader.log"))
    keys = read_keys(os.path.join(run_dir, "keys.log"))
    out = {"run": meta.get("name", os.path.basename(run_dir.rstrip("/"))), "what": meta.get("what", ""),
           "dir": run_dir, "status": meta.get("status", "unknown"), "notes": [], "targets": []}
    for k in ("exit", "wall"):
        if k in meta:
            out[k] = float(meta[k]) if k == "wall" else int(meta[k])
    if meta.get("pause_note"):
        out["notes"].append("pause: " + meta["pause_note"])
    if torn:
        out["notes"].append(f"{torn} unreadable line(s) in the sync log")

    start = next((x for x in sync if x["kind"] == "start"), None)
    if start is None:
        out["notes"].append("no start line in the sync log: no figures")
        out["figures"] = False
        return out
    out["figures"] = True
    out["song"] = start.get("song")
    out["clipSeconds"] = start.get("clipSeconds")
    out["device"] = start.get("device")
    if start.get("device") is False:
        out["notes"].append("the game had no sound device (start.device false): it played silent")
    delay = float(start.get("delay", 0))
    first_sound = float(start.get("firstSound", 0))

    def target(label, value, limit, ok):
        out["targets"].append({"what": label, "value": value, "limit": limit, "pass": bool(ok)})
        return mark(ok)

    # Beats against the game's own count of the played song.
    beats = [x for x in sync if x["kind"] == "beat"]
    errs = [(b["audio"] - b["note"]) * 1000 for b in beats]
    abs_errs = [abs(e) for e in errs]
    out["beats"] = {"count": len(beats), "meanMs": mean(errs), "p5Ms": pct(errs, 0.05), "p95Ms": pct(errs, 0.95),
                    "worstAbsMs": worst_abs(errs), "p95AbsMs": pct(abs_errs, 0.95)}
    if beats:
        target("p95 |err| ms", out["beats"]["p95AbsMs"], P95_ERR_MS, out["beats"]["p95AbsMs"] <= P95_ERR_MS)
        target("worst |err| ms", out["beats"]["worstAbsMs"], WORST_ERR_MS, out["beats"]["worstAbsMs"] <= WORST_ERR_MS)
    else:
        out["notes"].append("no beat lines")
        target("beats logged", 0, ">0", False)

    events, last_pause = events_of(sync)
    out["events"] = []
    clocks = [x for x in sync if x["kind"] == "clock" and x.get("playing", True)]
    gap = lambda x: x["game"] - x["audio"]
    if clocks:
        out["gameMinusAudioMinusDelayMs"] = (median([gap(c) for c in clocks[: max(1, len(clocks) // 10)]]) - delay) * 1000

    # Drift: the song's count against the run clock over the stretches between events. The first
    # second after each stretch begins is left out: a settling there is the windows' business.
    song_starts = [x["mono"] for x in sync if x["kind"] == "resume"][:1] or ([clocks[0]["mono"]] if clocks else [])
    bounds = [(song_starts[0] if song_starts else -math.inf, None)]
    for e in events:
        bounds[-1] = (bounds[-1][0], e["start"])
        bounds.append((e["end"], None))
    if last_pause is not None:
        bounds[-1] = (bounds[-1][0], last_pause["mono"])
    segments = []
    for lo, hi in bounds:
        hi = math.inf if hi is None else hi
        pts = [c for c in clocks if lo + SETTLE_S <= c["mono"] < hi]
        seg = {"from": pts[0]["audio"] if pts else None, "to": pts[-1]["audio"] if pts else None, "points": len(pts)}
        if len(pts) >= MIN_SEGMENT_POINTS and pts[-1]["audio"] - pts[0]["audio"] >= MIN_SEGMENT_SPAN_S:
            s = slope([c["audio"] for c in pts], [gap(c) for c in pts])
            seg["msPerMin"] = None if s is None else s * 60 * 1000
            r = slope([c["mono"] for c in pts], [c["audio"] for c in pts])
            seg["audioRate"] = r
            seg["judged"] = pts[-1]["audio"] - pts[0]["audio"] >= JUDGED_SPAN_S
        segments.append(seg)
    fitted = [s for s in segments if s.get("msPerMin") is not None and s["judged"]]
    out["drift"] = {"segments": segments,
                    "largestAbsMsPerMin": max((abs(s["msPerMin"]) for s in fitted), default=None)}
    if fitted:
        d = out["drift"]["largestAbsMsPerMin"]
        target("drift ms/min", d, DRIFT_MS_PER_MIN, d <= DRIFT_MS_PER_MIN)
        rates = [s["audioRate"] for s in fitted if s.get("audioRate")]
        if rates:
            out["audioRate"] = median(rates)
            if abs(out["audioRate"] - 1) > 0.005:
                out["notes"].append(f"the song's count runs at {out['audioRate']:.4f}x the monotonic clock: "
                                    "the device may not run at the rate it was opened with")
    else:
        out["notes"].append(f"no stretch of clock lines of {JUDGED_SPAN_S:.0f} s or more for a drift fit")

    # Around each event: the errors just after it, and how far the game/song relation moved.
    for e in events:
        before = [gap(c) for c in clocks if e["start"] - BEFORE_S <= c["mono"] < e["start"]]
        after = [gap(c) for c in clocks if e["end"] <= c["mono"] < e["end"] + AFTER_S]
        base = median(before)
        rec = {"kind": e["kind"], "song": e["song"], "start": e["start"], "end": e["end"]}
        if e["kind"] == "stall":
            rec["ms"] = e["ms"]
        else:
            rec["pausedSeconds"] = e["end"] - e["start"]
        for name, lo, hi in (("first", e["end"], e["end"] + SETTLE_S), ("rest", e["end"] + SETTLE_S, e["end"] + AFTER_S)):
            rec[name + "BeatsAbsMs"] = worst_abs([(b["audio"] - b["note"]) * 1000 for b in beats if lo <= b["mono"] < hi])
            rec[name + "ClockAbsMs"] = (worst_abs([(gap(c) - base) * 1000 for c in clocks if lo <= c["mono"] < hi])
                                        if base is not None else None)
        rec["shiftMs"] = (median(after) - base) * 1000 if after and base is not None else None
        if e["kind"] == "pause":
            # The keys that made this pause, if the script sent them.
            press = [k for k in keys if k["what"] == "pause" and e["start"] - KEY_WINDOW_S <= k["mono"] <= e["start"] + 0.01]
            release = [k for k in keys if k["what"] == "resume" and e["end"] - KEY_WINDOW_S <= k["mono"] <= e["end"] + 0.01]
            if press:
                rec["pauseKeyToStopMs"] = (e["start"] - press[-1]["mono"]) * 1000
            if release:
                rec["resumeKeyToSongMs"] = (e["end"] - release[-1]["mono"]) * 1000
        label = (f"stall {e['ms']:.0f} ms at song {fmt(e['song'], 2)} s" if e["kind"] == "stall"
                 else f"pause at song {fmt(e['song'], 2)} s")
        if e["kind"] == "stall":
            rest = [v for v in (rec["restBeatsAbsMs"], rec["restClockAbsMs"]) if v is not None]
            if rest:
                rec["mark"] = target(f"{label}: within {RECOVERED_MS:.0f} ms from 1 s after", max(rest),
                                     RECOVERED_MS, max(rest) <= RECOVERED_MS)
            else:
                out["notes"].append(f"{label}: nothing logged in the 9 s after its first second")
        elif rec["shiftMs"] is not None:
            rec["mark"] = target(f"{label}: shift ms", abs(rec["shiftMs"]), PAUSE_SHIFT_MS,
                                 abs(rec["shiftMs"]) <= PAUSE_SHIFT_MS)
        rec["label"] = label
        out["events"].append(rec)

    if meta.get("pause_at") and not any(e["kind"] == "pause" for e in events):
        out["notes"].append(f"a pause at {meta['pause_at']} s of song was asked for but none was logged")
        target("pause logged", 0, 1, False)
    for n in nokeys_of(os.path.join(run_dir, "keys.log")):
        out["notes"].append(f"no Escape sent for the {n}")
    wanted_pauses = [k for k in keys if k["what"] == "pause"]
    logged_pauses = sum(1 for e in events if e["kind"] == "pause")
    if len(wanted_pauses) > logged_pauses:
        out["notes"].append(f"{len(wanted_pauses)} pause key(s) sent but {logged_pauses} pause(s) logged")
        target("pauses logged", logged_pauses, len(wanted_pauses), False)
    if meta.get("stall_ms") and not any(e["kind"] == "stall" for e in events):
        out["notes"].append(f"a {meta['stall_ms']} ms stall was asked for but none was logged")
        target("stall logged", 0, 1, False)
    out["keys"] = keys

    # The end of the song.
    end = next((x for x in reversed(sync) if x["kind"] == "end"), None)
    stalls = [e["ms"] for e in events if e["kind"] == "stall"]
    if end is not None:
        out["underruns"] = end.get("underruns")
        out["endAudio"] = end.get("audio")
        if not stalls or max(stalls) <= NO_UNDERRUN_STALL_MS:
            target("underruns", out["underruns"], 0, out["underruns"] == 0)
        clip = float(end.get("clipSeconds", start.get("clipSeconds", 0)))
        ok = float(end["audio"]) >= clip - END_TOLERANCE_S
        target("played to the clip's end", float(end["audio"]), clip, ok)
    else:
        # No end line: the last count the clock lines gave stands in for the end's.
        out["underruns"] = clocks[-1].get("underruns") if clocks else None
        if out["underruns"] is not None and (not stalls or max(stalls) <= NO_UNDERRUN_STALL_MS):
            target("underruns", out["underruns"], 0, out["underruns"] == 0)
        out["notes"].append("no end line: the song did not play out")
        target("played to the clip's end", clocks[-1]["audio"] if clocks else None, start.get("clipSeconds"), False)

    out["heard"] = heard_check(sync, beats, events, clocks, first_sound, reader, out["notes"])
    out["pass"] = out["status"] == "ok" and all(t["pass"] for t in out["targets"])
    if out.get("exit") not in (None, 0) and out["status"] == "ok":
        out["notes"].append(f"the game exited with code {out['exit']} after the song had ended")
    return out


def heard_check(sync, beats, events, clocks, first_sound, reader, notes):
    """The song position the reader had drained at each beat, against the game's count; only up to
    the first pause or stall, as after one the drained frames hold silence the song never had."""
    if reader is None or len(reader["t"]) < 2:
        notes.append("no paced-reader log: no heard check")
        return None
    rate = reader["rate"]
    drained = Drained(reader["t"])
    # The reader's onset that is the song's first sound: the one nearest to where the game's count
    # puts it (an earlier sound, such as a menu sound, would otherwise pass for it).
    onsets = ([reader["first"]] if reader["first"] else []) + reader["loud"]
    if not onsets:
        notes.append("the reader heard no sound: no heard check")
        return None
    ref = next((c for c in clocks), None)
    if ref is not None:
        predicted = ref["mono"] - (ref["audio"] - first_sound)
        near = [o for o in onsets if o[0] >= predicted - 0.25] or onsets
        onset = min(near, key=lambda o: abs(o[0] - predicted))
    else:
        predicted, onset = None, onsets[0]
    if reader["first"] and onset != reader["first"]:
        notes.append(f"the reader's first sound (frame {reader['first'][1]}) is not the song's; used frame {onset[1]}")
    cut = min((e["start"] for e in events), default=math.inf)
    pauses = [x["mono"] for x in sync if x["kind"] == "pause"]
    cut = min([cut] + pauses)

    offsets, heard_errs, at_audio = [], [], []
    for b in beats:
        if b["mono"] >= cut:
            continue
        d = drained.at(b["mono"])
        if d is None:
            continue
        heard = first_sound + (d - onset[1]) / rate
        offsets.append((b["audio"] - heard) * 1000)
        heard_errs.append((heard - b["note"]) * 1000)
        at_audio.append(b["audio"])
    starved = [s for s in reader["starve"] if s[0] < cut]
    fed = [f for f in reader["fed"] if f[0] < cut]
    res = {"beats": len(offsets), "onsetFrame": onset[1],
           "onsetLagMs": (onset[0] - predicted) * 1000 if predicted is not None else None,
           "offsetMedianMs": median(offsets),
           "offsetSpreadMs": (pct(offsets, 0.95) - pct(offsets, 0.05)) if offsets else None,
           "offsetMsPerMin": None, "errMeanMs": mean(heard_errs),
           "errP95AbsMs": pct([abs(e) for e in heard_errs], 0.95), "errWorstAbsMs": worst_abs(heard_errs),
           # Silence the card played: the debt it forgave at each starve and the wait for data after.
           "starved": len(starved), "starvedMs": sum(s[2] or 0 for s in starved) + sum(f[2] for f in fed),
           "pipeBytes": reader["pipe"], "readerSlackMs": reader["slack"], "readerSched": reader["sched"]}
    s = slope(at_audio, offsets)
    if s is not None:
        res["offsetMsPerMin"] = s * 60
    if not offsets:
        notes.append("no beat fell inside the reader's log before the first pause or stall")
    return res


def print_text(r):
    print(f"== {r['run']}: {r['what']} ==")
    line = f"status: {r['status']}"
    if "wall" in r:
        line += f", {r['wall']:.0f} s wall"
    if r.get("exit") not in (None, 0):
        line += f", game exit code {r['exit']}"
    print(line)
    if not r.get("figures"):
        for n in r["notes"]:
            print(f"note: {n}")
        print()
        return
    t = {x["what"]: x for x in r["targets"]}

    def m(name):
        return f" {mark(t[name]['pass'])}" if name in t else ""

    b = r["beats"]
    print(f"song: {r['song']} ({fmt(r['clipSeconds'], 2)} s)"
          + (f", game - audio - delay {fmt(r.get('gameMinusAudioMinusDelayMs'), 1, True)} ms"
             if r.get("gameMinusAudioMinusDelayMs") is not None else ""))
    print(f"beats: {b['count']}  err = audio - note (ms): mean {fmt(b['meanMs'], 2, True)}  p5 {fmt(b['p5Ms'], 2, True)}"
          f"  p95 {fmt(b['p95Ms'], 2, True)}  p95 |err| {fmt(b['p95AbsMs'], 2)}{m('p95 |err| ms')} (<= {P95_ERR_MS:g})"
          f"  worst {fmt(b['worstAbsMs'], 2)}{m('worst |err| ms')} (<= {WORST_ERR_MS:g})")
    segs = [s for s in r["drift"]["segments"] if s.get("msPerMin") is not None]
    print(f"drift: largest |slope| {fmt(r['drift']['largestAbsMsPerMin'], 3)} ms/min{m('drift ms/min')} "
          f"(<= {DRIFT_MS_PER_MIN:g}) over {len(segs)} stretch(es): "
          + ", ".join(f"song {s['from']:.0f}-{s['to']:.0f} s {s['msPerMin']:+.3f}" + ("" if s["judged"] else " (short, not judged)")
                      for s in segs)
          + (f"; song count / monotonic {r['audioRate']:.6f}" if r.get("audioRate") else ""))
    for k in r.get("keys", []):
        print(f"key: Escape ({k['what']}) at mono {k['mono']:.3f}" + (f" via {k['how']}" if k["how"] else "")
              + (f" {k['note']}" if k["note"] else ""))
    for e in r["events"]:
        head = e["label"]
        if e["kind"] == "pause":
            head += f", song back {e['pausedSeconds']:.2f} s later"
            if e.get("pauseKeyToStopMs") is not None:
                head += f" (key to stop {e['pauseKeyToStopMs']:.0f} ms"
                head += (f", key to song {e['resumeKeyToSongMs']:.0f} ms)" if e.get("resumeKeyToSongMs") is not None else ")")
        print(f"{head}:")
        shift = f"shift {fmt(e['shiftMs'], 2, True)} ms"
        if e["kind"] == "pause":
            shift += (f" {e['mark']} (<= {PAUSE_SHIFT_MS:g})" if "mark" in e else "")
        print(f"    beats |err| max: 0-1 s {fmt(e['firstBeatsAbsMs'], 2)} ms, 1-10 s {fmt(e['restBeatsAbsMs'], 2)} ms;"
              f" clock |dev| max: 0-1 s {fmt(e['firstClockAbsMs'], 2)} ms, 1-10 s {fmt(e['restClockAbsMs'], 2)} ms"
              + (f" {e['mark']} (<= {RECOVERED_MS:g})" if e["kind"] == "stall" and "mark" in e else "") + f"; {shift}")
    under = f"underruns: {r['underruns']}"
    if "underruns" in t:
        under += m("underruns")
    elif r["underruns"] is not None:
        under += f" (no target: a stall over {NO_UNDERRUN_STALL_MS} ms)"
    print(under)
    played = "played to the clip's end"
    if played in t:
        print(f"played to: {fmt(t[played]['value'], 3)} of {fmt(r['clipSeconds'], 3)} s{m(played)}")
    h = r.get("heard")
    if h:
        print(f"heard (paced reader, up to the first pause/stall, {h['beats']} beats): onset lag {fmt(h['onsetLagMs'], 1)} ms;"
              f" offset = count - heard: median {fmt(h['offsetMedianMs'], 2)} ms, spread p5-p95 {fmt(h['offsetSpreadMs'], 2)} ms,"
              f" slope {fmt(h['offsetMsPerMin'], 3, True)} ms/min")
        print(f"    err_heard = heard - note: mean {fmt(h['errMeanMs'], 2, True)} ms, p95 |.| {fmt(h['errP95AbsMs'], 2)},"
              f" worst {fmt(h['errWorstAbsMs'], 2)}; reader starved {h['starved']}x ({fmt(h['starvedMs'], 1)} ms),"
              f" pipe {h['pipeBytes']} B" + (", reader not real-time" if h["readerSched"] == "other" else ""))
    for n in r["notes"]:
        print(f"note: {n}")
    print(f"verdict: {mark(r['pass'])}")
    print()


def main(argv):
    as_json = "--json" in argv
    dirs = [a for a in argv if a != "--json"]
    if not dirs:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    status = 0
    for d in dirs:
        r = analyse(d)
        if not r.get("figures"):
            status = 1
        if as_json:
            print(json.dumps(r, separators=(",", ":")))
        else:
            print_text(r)
    return status


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
