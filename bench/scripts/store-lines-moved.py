#!/usr/bin/env python3
"""Compares two traces of the same run where the second writes stored values at the end of each
frame: every store, store_delete and store_clear line of the first must appear in the second at the
end of its own frame, in the same order, and every other line must be the same and in the same place.
Advertising ids (UUIDs) are masked. Exit 0 and one summary line when that holds; 1 and the first
difference when not.

usage: store-lines-moved.py BEFORE.jsonl AFTER.jsonl
"""
import json
import re
import sys

UUID = re.compile(r"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")
STORE_TYPES = {"store", "store_delete", "store_clear"}


def frames(path):
    """The lines of a trace grouped by frame, in file order; masked text kept byte for byte."""
    groups = []
    with open(path, encoding="utf-8") as f:
        for raw in f:
            line = UUID.sub("UUID", raw.rstrip("\n"))
            frame = json.loads(line)["frame"]
            if not groups or groups[-1][0] != frame:
                groups.append((frame, []))
            groups[-1][1].append(line)
    return groups


def is_store(line):
    return json.loads(line)["type"] in STORE_TYPES


def main(before_path, after_path):
    before, after = frames(before_path), frames(after_path)
    if [f for f, _ in before] != [f for f, _ in after]:
        print("the traces do not have the same frames in the same order")
        return 1
    moved = 0
    for (frame, old), (_, new) in zip(before, after):
        others = [l for l in old if not is_store(l)]
        stores = [l for l in old if is_store(l)]
        expected = others + stores
        if new != expected:
            print(f"frame {frame} differs beyond store lines moved to its end:")
            print("  expected:", *expected, sep="\n    ")
            print("  found:", *new, sep="\n    ")
            return 1
        moved += old != expected
    lines = sum(len(l) for _, l in after)
    stores = sum(1 for _, l in after for x in l if is_store(x))
    print(f"same {lines} lines in the same {len(after)} frame groups; {stores} store lines, "
          f"moved to the end of their frame in {moved} frames; nothing else differs")
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 3:
        print(__doc__)
        sys.exit(2)
    sys.exit(main(sys.argv[1], sys.argv[2]))
