#!/usr/bin/env python3
"""Prints which folder of src/EstateStreet.Game refers to which, from the using lines, namespace-qualified names
and (for the project's root namespace, which every folder sees without a using) the type names a file mentions.
Then the two-way pairs and each folder's count of folders out and in.

Usage: tools/folder-graph.py [game source folder]"""
import os
import re
import sys
from collections import defaultdict

root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "src", "EstateStreet.Game")
root = os.path.normpath(root)
skip = {"bin", "obj"}

files = defaultdict(list)  # folder -> [(path, text)]
for dirpath, dirnames, filenames in os.walk(root):
    dirnames[:] = [d for d in dirnames if d not in skip]
    rel = os.path.relpath(dirpath, root)
    folder = "(root)" if rel == "." else rel.split(os.sep)[0]
    for name in filenames:
        if name.endswith(".cs"):
            with open(os.path.join(dirpath, name), encoding="utf-8") as f:
                files[folder].append((name, f.read()))

comments = re.compile(r"//[^\n]*|/\*.*?\*/", re.S)
strings = re.compile(r'@?\$?"(?:[^"\\\n]|\\.)*"')
declared = re.compile(r"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+([A-Z]\w*)")
namespace = re.compile(r"^namespace\s+([\w.]+)\s*;", re.M)
using = re.compile(r"^using\s+(?:static\s+)?([\w.]+)\s*;", re.M)

directives = re.compile(r"^(?:using|namespace)\s[^\n]*", re.M)

def code(text):
    return directives.sub("", strings.sub('""', comments.sub("", text)))

ns_of = {}          # namespace -> folder
types_of = defaultdict(set)
for folder, items in files.items():
    for _, text in items:
        for ns in namespace.findall(text):
            ns_of.setdefault(ns, folder)
        types_of[folder].update(declared.findall(code(text)))

root_ns = [ns for ns, f in ns_of.items() if f == "(root)"]
edges = defaultdict(set)  # (from, to) -> files
for folder, items in files.items():
    for name, text in items:
        body = code(text)
        targets = set()
        for ns in using.findall(text):
            if ns in ns_of:
                targets.add(ns_of[ns])
        for ns, f in ns_of.items():
            if re.search(r"(?<![\w.])" + re.escape(ns) + r"\.[A-Z]", body):
                targets.add(f)
        if "(root)" in ns_of.values() and folder != "(root)":
            tokens = set(re.findall(r"\b[A-Z]\w*\b", body))
            if tokens & types_of["(root)"]:
                targets.add("(root)")
        for t in targets - {folder}:
            edges[(folder, t)].add(name)

folders = sorted(files)
print("folder -> folders it refers to (files)")
for a in folders:
    outs = sorted(b for (x, b) in edges if x == a)
    print(f"  {a:10} -> " + (", ".join(f"{b}({len(edges[(a, b)])})" for b in outs) if outs else "(none)"))
pairs = sorted({tuple(sorted(p)) for p in edges if (p[1], p[0]) in edges})
print(f"two-way pairs: {len(pairs)}")
for a, b in pairs:
    print(f"  {a} <-> {b}   ({a}: {', '.join(sorted(edges[(a, b)]))} | {b}: {', '.join(sorted(edges[(b, a)]))})")
print("out / in per folder")
for a in folders:
    print(f"  {a:10} out {sum(1 for (x, _) in edges if x == a):2}  in {sum(1 for (_, y) in edges if y == a):2}")
