#!/usr/bin/env python3
"""Sums a process's resident memory (/proc/PID/smaps, Rss) by kind of mapping, in MB.

  bench/memory-classes.py PID

Kinds: heap (the C library's main heap), gc+anon (anonymous mappings next to the .NET collector's reserve: its
committed regions, and whatever the kernel placed beside them), anon (other anonymous memory: glibc's thread
arenas and large blocks, Mesa's textures and render targets, thread stacks, the runtime's own), doublemapper
(the JIT's code, mapped twice), libLLVM (Mesa's shader compiler), mesa (the software renderer itself), dll
(managed assemblies), so (other native libraries), file (other files: fonts, the data folder's files).
"""
import collections
import re
import sys


def mappings(pid):
    maps, cur = [], None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$", line)
            if m:
                cur = {"a": int(m.group(1), 16), "b": int(m.group(2), 16), "name": m.group(4).strip(), "rss": 0}
                maps.append(cur)
            elif line.startswith("Rss:") and cur:
                cur["rss"] = int(line.split()[1])
    return maps


def named_kind(name):
    if name == "[heap]":
        return "heap"
    if name.startswith("[stack"):
        return "stack"
    if "doublemapper" in name:
        return "doublemapper"
    if "libLLVM" in name:
        return "libLLVM"
    if "swrast" in name or "libgallium" in name:
        return "mesa"
    if name.endswith(".dll"):
        return "dll"
    if ".so" in name:
        return "so"
    if name.startswith("["):
        return "other"
    return "file"


def classes(pid):
    kinds = collections.Counter()
    run = []

    def close(run):
        if run:
            size = run[-1]["b"] - run[0]["a"]
            # The collector reserves one range of hundreds of GB and commits regions inside it.
            kinds["gc+anon" if size > (1 << 30) else "anon"] += sum(m["rss"] for m in run)

    for m in mappings(pid):
        if m["name"] == "":
            if run and run[-1]["b"] != m["a"]:
                close(run)
                run = []
            run.append(m)
            continue
        close(run)
        run = []
        kinds[named_kind(m["name"])] += m["rss"]
    close(run)
    return kinds


if __name__ == "__main__":
    kinds = classes(sys.argv[1])
    total = sum(kinds.values())
    print(f"total {total / 1024:.1f} " + " ".join(f"{k} {v / 1024:.1f}" for k, v in kinds.most_common() if v >= 100))
