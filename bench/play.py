#!/usr/bin/env python3
"""Plays Glyphfall in its real window under a virtual X display and prints what it cost.

Each build (a folder holding the Glyphfall program, as built or published) is started with a fresh
data directory and a copy of the content, and played through xdotool from the play hints the game
writes with --frame-stats: close the greeting, leave the tutorial level idle, find its words, go on
to the next level, find those, go home and leave it idle, then live catalogue edits and language
switches; a second, short game leaves the tutorial by Escape and leaves the home screen idle. Builds
and the trivial start probe (bench/Glyphfall.StartProbe, presenting through the window surface as
the game does, and once more through an SDL renderer, which loads the system's OpenGL) take turns,
so a busy machine slows them alike; figures are min / median / max over the repeats.

Start: "first frame" is exec to the end of the first presented frame, "interactive" exec to the end
of the frame the game names in its "# interactive" note (the welcome popup fully shown). Every
frame over 16 ms is listed with its phase: start (before interactive), screen change (a second
after Next or Escape), play, live edit, language switch. A live edit's time runs from the moment
the new file is renamed into place to the end of the last frame it drew.

    bench/play.py --build before=/tmp/old/bin --build after=src/Glyphfall.Desktop/bin/Release/net10.0
    bench/play.py --build after=DIR --window 1080x1920 --edits 50 --switches 50 --repeat 3

Needs Xvfb (xvfb-run), xdotool and python 3. Starts itself under xvfb-run when DISPLAY is unset.
"""

import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(HERE)
TICKS = os.sysconf("SC_CLK_TCK")


def parse_args():
    p = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    p.add_argument("--build", action="append", required=True, metavar="NAME=DIR",
                   help="a folder with the Glyphfall program (repeat to compare)")
    p.add_argument("--probe", metavar="DIR", help="folder of bench/Glyphfall.StartProbe (default: its Release build)")
    p.add_argument("--window", default="540x960")
    p.add_argument("--repeat", type=int, default=5)
    p.add_argument("--idle", type=float, default=6.0, help="seconds of each idle measurement")
    p.add_argument("--edits", type=int, default=8, help="live catalogue edits")
    p.add_argument("--switches", type=int, default=8, help="language switches")
    p.add_argument("--catalogue-scale", type=int, default=1, help="repeat the packs this many times")
    p.add_argument("--keep", action="store_true", help="keep the data folders and statistics files")
    return p.parse_args()


def program(folder):
    for name in ("Glyphfall", "Glyphfall.StartProbe"):
        path = os.path.join(folder, name)
        if os.path.isfile(path) and os.access(path, os.X_OK):
            return [path]
    for name in ("Glyphfall.dll", "Glyphfall.StartProbe.dll"):
        path = os.path.join(folder, name)
        if os.path.isfile(path):
            return ["dotnet", path]
    sys.exit(f"play.py: no program in {folder}")


WARM_UP = 10


class Stats:
    """Reads the frame-statistics file as it grows."""

    def __init__(self, path):
        self.path = path
        self.offset = 0
        self.frames = []
        self.hints = None
        self.partial = ""
        self.interactive = None

    def read(self):
        if not os.path.exists(self.path):
            return
        with open(self.path, encoding="utf-8") as f:
            f.seek(self.offset)
            text = f.read()
            self.offset = f.tell()
        text = self.partial + text
        lines = text.split("\n")
        self.partial = lines.pop()
        for line in lines:
            if line.startswith("# play"):
                self.hints = parse_hints(line[2:])
            elif line.startswith("# interactive"):
                self.interactive = int(line.split()[2])
            elif line and line[0].isdigit():
                v = line.split(",")
                self.frames.append({
                    "frame": int(v[0]), "time": float(v[1]), "tick": float(v[2]), "render": float(v[3]),
                    "upload": float(v[4]), "present": float(v[5]), "damage": int(v[6]), "window": int(v[7]),
                    "gc": float(v[8]) if len(v) > 8 else 0.0,
                })

    def since(self, t):
        return [f for f in self.frames if f["time"] >= t]


def parse_hints(text):
    hints = {"popup": None, "continue": None, "words": []}
    parts = text.split()[1:]
    for kind, value in zip(parts[::2], parts[1::2]):
        points = [tuple(int(c) for c in p.split(",")) for p in value.split(";") if p]
        if kind == "word":
            hints["words"].append(points)
        elif points:
            hints[kind] = points[0]
    return hints


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0


def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=False, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def frame_ms(f):
    return f["tick"] + f["render"] + f["upload"] + f["present"]


class Game:
    def __init__(self, folder, window, scale, keep):
        self.work = tempfile.mkdtemp(prefix="glyphfall-play-")
        self.keep = keep
        self.content = os.path.join(self.work, "content")
        shutil.copytree(os.path.join(ROOT, "content"), self.content)
        if scale > 1:
            self.scale_catalogue(scale)
        self.stats = Stats(os.path.join(self.work, "frames.csv"))
        cmd = program(folder) + ["--data-dir", os.path.join(self.work, "data"), "--content", self.content,
                                 "--window", window, "--frame-stats", self.stats.path]
        self.started = time.monotonic()
        self.proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=open(os.path.join(self.work, "log.txt"), "w"))
        self.wid = None
        self.edits = 0
        # (time, phase) from the moment each begins; a frame belongs to the last that began before it.
        self.phases = [(0.0, "start")]

    def scale_catalogue(self, scale):
        path = os.path.join(self.content, "database.json")
        with open(path, encoding="utf-8") as f:
            db = json.load(f)
        for lang, packs in db["localizable_levels"].items():
            db["localizable_levels"][lang] = [dict(p) for _ in range(scale) for p in packs]
        with open(path, "w", encoding="utf-8") as f:
            json.dump(db, f, ensure_ascii=False)

    def wait(self, seconds):
        end = time.monotonic() + seconds
        while time.monotonic() < end:
            if self.proc.poll() is not None:
                raise RuntimeError(f"the game exited with {self.proc.returncode}; see {self.work}/log.txt")
            time.sleep(0.05)
            self.stats.read()

    def wait_for(self, what, timeout=20):
        end = time.monotonic() + timeout
        while time.monotonic() < end:
            self.wait(0.1)
            v = what()
            if v:
                return v
        raise RuntimeError(f"timed out waiting; see {self.work}")

    def first_frame_ms(self):
        f = self.wait_for(lambda: next((f for f in self.stats.frames if f["damage"] > 0), None))
        return (f["time"] + frame_ms(f) / 1000 - self.started) * 1000

    def interactive_ms(self):
        """Exec to the end of the first frame the game says the player can use."""
        n = self.wait_for(lambda: self.stats.interactive)
        f = next(f for f in self.stats.frames if f["frame"] == n)
        self.phase("play", f["time"] + frame_ms(f) / 1000)
        return (f["time"] + frame_ms(f) / 1000 - self.started) * 1000

    def phase(self, name, at=None):
        self.phases.append((time.monotonic() if at is None else at, name))

    def slow_frames(self, limit=16.0):
        """Every frame over the limit, as (phase, ms)."""
        slow = []
        for f in self.stats.frames:
            ms = frame_ms(f)
            if ms > limit:
                phase = [name for at, name in self.phases if at <= f["time"]][-1]
                slow.append((phase, ms))
        return slow

    def window(self):
        if self.wid is None:
            out = self.wait_for(lambda: subprocess.run(["xdotool", "search", "--pid", str(self.proc.pid)],
                                                       capture_output=True, text=True).stdout.split())
            self.wid = out[-1]
        return self.wid

    def click(self, point):
        xdo("mousemove", "--window", self.window(), point[0], point[1])
        time.sleep(0.05)
        xdo("click", "1")

    def drag(self, points):
        w = self.window()
        xdo("mousemove", "--window", w, points[0][0], points[0][1])
        time.sleep(0.05)
        xdo("mousedown", "1")
        for p in points[1:]:
            time.sleep(0.05)
            xdo("mousemove", "--window", w, p[0], p[1])
        time.sleep(0.05)
        xdo("mouseup", "1")

    def close_popup(self):
        """Presses the top popup's button until it is gone (it may still be fading in)."""
        for _ in range(10):
            hints = self.stats.hints
            if not hints or not hints["popup"]:
                return
            self.click(hints["popup"])
            self.wait(1.0)
        raise RuntimeError(f"the popup does not close; see {self.work}")

    def next_move(self):
        """The hints once the board offers a word or the level-complete button, with popups closed."""
        self.close_popup()
        return self.wait_for(lambda: self.stats.hints and (self.stats.hints["words"] or self.stats.hints["continue"])
                             and not self.stats.hints["popup"] and self.stats.hints)

    def key(self, name):
        xdo("windowfocus", self.window())
        xdo("key", "--window", self.window(), name)

    def measure_idle(self, seconds):
        self.stats.read()
        t0, c0 = time.monotonic(), cpu_seconds(self.proc.pid)
        self.wait(seconds)
        t1, c1 = time.monotonic(), cpu_seconds(self.proc.pid)
        drawn = [f for f in self.stats.frames if t0 <= f["time"] < t1 and f["damage"] > 0]
        area = statistics.mean([f["damage"] / f["window"] for f in drawn]) if drawn else 0.0
        return {"cpu": 100 * (c1 - c0) / (t1 - t0), "fps": len(drawn) / (t1 - t0), "area": 100 * area}

    def worst_after(self, action, settle):
        self.stats.read()
        t0 = time.monotonic()
        action()
        self.wait(settle)
        frames = self.stats.since(t0)
        return max((frame_ms(f) for f in frames), default=0.0)

    def edit_and_apply(self, settle):
        """Edits the catalogue; returns the worst frame and how long after the new file was in place the last frame of the reload ended."""
        self.stats.read()
        # From the moment the new file is in place: writing a large catalogue from Python takes
        # longer than the game needs to apply it.
        self.edit_catalogue()
        t0 = time.monotonic()
        self.phase("live edit", t0)
        self.wait(settle)
        frames = [f for f in self.stats.since(t0) if f["damage"] > 0]
        slowest = max(self.stats.since(t0), key=frame_ms, default=None)
        worst = (frame_ms(slowest), slowest["gc"]) if slowest else (0.0, 0.0)
        if not frames:
            return worst, float("nan")
        end = frames[-1]["time"] + frame_ms(frames[-1]) / 1000
        return worst, (end - t0) * 1000

    def edit_catalogue(self):
        path = os.path.join(self.content, "database.json")
        with open(path, encoding="utf-8") as f:
            db = json.load(f)
        self.edits += 1
        packs = db["localizable_levels"]["en"]
        packs[-1]["packDisplayName"] = f"Edited {self.edits}"
        tmp = path + ".tmp"
        with open(tmp, "w", encoding="utf-8") as f:
            json.dump(db, f, ensure_ascii=False)
        os.replace(tmp, path)

    def stop(self):
        if self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(20)
            except subprocess.TimeoutExpired:
                self.proc.kill()
                self.proc.wait()
        if not self.keep:
            shutil.rmtree(self.work, ignore_errors=True)


def play(folder, args):
    r = {}
    g = Game(folder, args.window, args.catalogue_scale, args.keep)
    try:
        r["start: first frame ms"] = g.first_frame_ms()
        r["start: interactive ms"] = g.interactive_ms()
        g.wait_for(lambda: g.stats.hints and g.stats.hints["popup"])
        g.wait(0.5)
        g.close_popup()
        g.wait(0.5)
        idle = g.measure_idle(args.idle)
        r["tutorial idle cpu %"] = idle["cpu"]
        r["tutorial idle fps"] = idle["fps"]
        r["tutorial idle area %"] = idle["area"]
        r["rss MB"] = rss_mb(g.proc.pid)

        # Level 1: the first find, then the last word completes it.
        finds = []
        words = g.next_move()["words"]
        r["first find ms"] = g.worst_after(lambda: g.drag(words[0]), 1.5)
        for _ in range(12):
            hints = g.next_move()
            if hints["continue"] and not hints["words"]:
                break
            if len(hints["words"]) == 1:
                r["level complete ms"] = g.worst_after(lambda: g.drag(hints["words"][0]), 2.5)
            else:
                finds.append(g.worst_after(lambda: g.drag(hints["words"][0]), 1.5))
        else:
            raise RuntimeError(f"level 1 does not end; see {g.work}")
        g.wait(0.5)
        point = g.wait_for(lambda: g.stats.hints and g.stats.hints["continue"])
        g.phase("screen change")
        g.click(point)
        g.wait(1.0)
        g.phase("play")
        g.wait(0.5)

        # Level 2: later finds, up to the completion.
        for _ in range(12):
            hints = g.next_move()
            if hints["continue"] and not hints["words"]:
                break
            finds.append(g.worst_after(lambda: g.drag(hints["words"][0]), 1.5))
        else:
            raise RuntimeError(f"level 2 does not end; see {g.work}")
        r["later find ms"] = max(finds) if finds else 0.0
        frames = [frame_ms(f) for f in g.stats.frames if f["damage"] > 0]
        frames.sort()
        for q in (50, 95, 99):
            r[f"drawn frame p{q} ms"] = frames[min(len(frames) - 1, len(frames) * q // 100)]

        # Home, nothing moving.
        g.phase("screen change")
        g.key("Escape")
        g.wait(1.0)
        g.phase("play")
        g.wait(2.0)
        idle = g.measure_idle(args.idle)
        r["home idle cpu %"] = idle["cpu"]
        r["home idle fps"] = idle["fps"]

        # Live edits, then language switches.
        # Growth is given in full and after the first WARM_UP rounds, when caches and the heap have
        # found their size: a leak keeps growing after that, warming up does not.
        before = rss_mb(g.proc.pid)
        worst = (0.0, 0.0)
        applies = []
        after_edits = []
        for _ in range(args.edits):
            w, a = g.edit_and_apply(3.0 if args.catalogue_scale > 1 else 2.0)
            worst = max(worst, w)
            applies.append(a)
            after_edits.append(rss_mb(g.proc.pid))
        r["live edit worst ms"] = worst[0]
        r["live edit worst: of it collector ms"] = worst[1]
        r["live edit: file in place -> settled ms"] = statistics.median(applies) if applies else 0.0
        r["rss after edits MB"] = rss_mb(g.proc.pid)
        r["rss growth edits MB"] = r["rss after edits MB"] - before
        if len(after_edits) > 2 * WARM_UP:
            r[f"rss growth edits after {WARM_UP} MB"] = after_edits[-1] - after_edits[WARM_UP - 1]
        before = rss_mb(g.proc.pid)
        after_switches = []
        g.phase("language switch")
        for _ in range(args.switches):
            g.key("l")
            g.wait(1.2)
            after_switches.append(rss_mb(g.proc.pid))
        r["rss growth switches MB"] = rss_mb(g.proc.pid) - before
        if len(after_switches) > 2 * WARM_UP:
            r[f"rss growth switches after {WARM_UP} MB"] = after_switches[-1] - after_switches[WARM_UP - 1]
        g.stats.read()
        slow = g.slow_frames()
        r["max frame ms"] = max((frame_ms(f) for f in g.stats.frames), default=0.0)
        r["max frame after interactive ms"] = max((frame_ms(f) for f in g.stats.frames if f["frame"] > g.stats.interactive), default=0.0)
        for phase in ("start", "screen change", "play", "live edit", "language switch"):
            r[f"frames > 16 ms: {phase}"] = sum(1 for p, _ in slow if p == phase)
        r["slow"] = slow
    finally:
        g.stop()
    return r


def leave_tutorial_by_escape(folder, args):
    """A first game: close the greeting, leave level 1 by Escape while the tutorial points, and leave home idle."""
    r = {}
    g = Game(folder, args.window, args.catalogue_scale, args.keep)
    try:
        g.wait_for(lambda: g.stats.hints and g.stats.hints["popup"])
        g.wait(0.5)
        g.close_popup()
        g.wait(1.0)
        g.key("Escape")
        g.wait(2.0)
        idle = g.measure_idle(args.idle)
        r["escape: home idle cpu %"] = idle["cpu"]
        r["escape: home idle fps"] = idle["fps"]
    finally:
        g.stop()
    return r


def probe(folder, window, present):
    work = tempfile.mkdtemp(prefix="glyphfall-probe-")
    try:
        path = os.path.join(work, "p.csv")
        started = time.monotonic()
        subprocess.run(program(folder) + ["--window", window, "--present", present, "--frame-stats", path], check=True, timeout=60)
        stats = Stats(path)
        stats.read()
        f = stats.frames[0]
        return (f["time"] + frame_ms(f) / 1000 - started) * 1000
    finally:
        shutil.rmtree(work, ignore_errors=True)


PROBES = (("probe, window surface", "surface"), ("probe, SDL renderer (GL)", "renderer"))


def spread(values):
    return f"{min(values):.1f} / {statistics.median(values):.1f} / {max(values):.1f}"


def main():
    args = parse_args()
    if not os.environ.get("DISPLAY"):
        w, h = (int(v) for v in args.window.split("x"))
        screen = f"-screen 0 {max(w, 1280) + 64}x{max(h, 1024) + 64}x24"
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", screen, sys.executable, *sys.argv])
    builds = [b.split("=", 1) for b in args.build]
    probe_dir = args.probe or os.path.join(HERE, "Glyphfall.StartProbe", "bin", "Release", "net10.0")
    results = {name: [] for name, _ in builds}
    probes = {label: [] for label, _ in PROBES}
    for rep in range(args.repeat):
        for name, folder in builds:
            for label, present in PROBES:
                probes[label].append(probe(probe_dir, args.window, present))
            print(f"run {rep + 1}/{args.repeat}: {name}", file=sys.stderr, flush=True)
            for attempt in (1, 2):
                try:
                    r = play(folder, args)
                    r.update(leave_tutorial_by_escape(folder, args))
                    results[name].append(r)
                    break
                except RuntimeError as e:
                    # xdotool input can be lost on a loaded machine; one more try, then the run is left out.
                    print(f"  attempt {attempt} failed: {e}", file=sys.stderr, flush=True)
    keys = [k for k in next(r for rs in results.values() for r in rs).keys() if k != "slow"]
    names = [n for n, _ in builds]
    print(f"\nmin / median / max of {args.repeat} runs, window {args.window}, catalogue x{args.catalogue_scale}, "
          f"{args.edits} edits, {args.switches} switches")
    print("| what | " + " | ".join(names) + " |")
    print("|---|" + "---|" * len(names))
    for label, _ in PROBES:
        print(f"| {label}: first frame ms | " + " | ".join(spread(probes[label]) for _ in names) + " |")
    for k in keys:
        cells = []
        for n in names:
            values = [r[k] for r in results[n] if k in r]
            cells.append(spread(values) if values else "-")
        print(f"| {k} | " + " | ".join(cells) + " |")
    for label, _ in PROBES:
        base = statistics.median(probes[label])
        for k in ("start: first frame ms", "start: interactive ms"):
            cells = [spread([r[k] / base for r in results[n]]) if results[n] else "-" for n in names]
            print(f"| {k[7:-3]} / {label} first frame (median {base:.0f} ms) | " + " | ".join(cells) + " |")
    print("\nframes over 16 ms (phase: ms):")
    for n in names:
        for i, r in enumerate(results[n]):
            listed = ", ".join(f"{p}: {ms:.1f}" for p, ms in r["slow"]) or "none"
            print(f"  {n} run {i + 1}: {listed}")


if __name__ == "__main__":
    main()
