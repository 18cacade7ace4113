#!/usr/bin/env python3
"""Breaks the guarded lines listed in mutants.tsv one at a time and runs the tests named for each guard.

Every break must make its tests fail; a break the tests survive, or one that does not build, fails the run.
The file is put back after each break (and on Ctrl+C). Usage: python3 tools/mutation/run.py [word ...]
runs only the breaks whose guard names one of the words.
"""
import os
import subprocess
import sys
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def read_mutants():
    mutants = []
    with open(os.path.join(os.path.dirname(__file__), "mutants.tsv"), encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            if not line.strip() or line.startswith("#"):
                continue
            parts = line.rstrip("\n").split("\t")
            if len(parts) != 6:
                sys.exit(f"mutants.tsv:{n}: expected 6 tab-separated fields, found {len(parts)}")
            guard, path, find, replace, project, test_filter = parts
            mutants.append((guard, path, find.replace("\\n", "\n"), replace.replace("\\n", "\n"), project, test_filter))
    return mutants


def run(guard, path, find, replace, project, test_filter):
    full = os.path.join(ROOT, path)
    with open(full, encoding="utf-8") as f:
        original = f.read()
    count = original.count(find)
    if count != 1:
        return "line not found" if count == 0 else f"line found {count} times", ""
    try:
        with open(full, "w", encoding="utf-8") as f:
            f.write(original.replace(find, replace))
        result = subprocess.run(["dotnet", "test", os.path.join(ROOT, project), "--filter", test_filter],
                                cwd=ROOT, capture_output=True, text=True)
    finally:
        with open(full, "w", encoding="utf-8") as f:
            f.write(original)
    out = result.stdout + result.stderr
    if "error CS" in out or "Build FAILED" in out:
        return "does not build", out
    if result.returncode == 0:
        return "survived", out
    if "Failed!" not in out:
        return "no test ran", out
    return "caught", out


def main():
    words = sys.argv[1:]
    mutants = [m for m in read_mutants() if not words or any(w in m[0] for w in words)]
    rows, bad = [], 0
    start = time.monotonic()
    for m in mutants:
        t = time.monotonic()
        verdict, out = run(*m)
        rows.append((m[0], m[1], verdict, time.monotonic() - t))
        print(f"{verdict:>15}  {m[0]}  ({m[1]}, {time.monotonic() - t:.0f} s)", flush=True)
        if verdict != "caught":
            bad += 1
            tail = "\n".join(l for l in out.splitlines() if "error" in l.lower() or "Failed" in l or "Passed" in l)[-2000:]
            if tail:
                print(tail, flush=True)
    print(f"\n{len(rows) - bad} of {len(rows)} breaks caught in {time.monotonic() - start:.0f} s")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
