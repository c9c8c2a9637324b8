#!/usr/bin/env python3
"""For each field of TableViewPro, the files of the table that write it (assignment, ++/--, out/ref, a
collection's mutating call, an indexer or member store; a declaration's initialiser is not counted). Prints the fields written in more than one file first;
exits 1 when there is any. Usage: scripts/table-field-writes.py [--all]"""
import pathlib, re, sys

root = pathlib.Path(__file__).resolve().parent.parent / "src/Host/listview"
# The table's files: its partial files and its feature parts (classes marked "// Part of TableViewPro").
files = [p for p in sorted(root.rglob("*.cs"))
         if "bin" not in p.parts and "obj" not in p.parts
         and (re.search(r"partial class TableViewPro\b", p.read_text()) or "// Part of TableViewPro" in p.read_text())]
decl = re.compile(r"^    (?:\[[^\]]*\]\s*)*(?:(?:public|internal|private|protected|static|readonly|const|new)\s+)+"
                  r"(?!class|enum|interface|struct|record|event|delegate|partial|abstract|override|virtual)"
                  r"([\w<>\[\]?,. ()]+?)\s+(\w+)\s*(?:=[^>]|;)")
fields = {}
for p in files:
    if not re.search(r"partial class TableViewPro\b", p.read_text()):
        continue
    for line in p.read_text().splitlines():
        m = decl.match(line)
        if m and "=>" not in line.split("=", 1)[0] and "(" not in line.split("=", 1)[0]:
            fields[m.group(2)] = m.group(1)
mutators = "Add|Insert|Remove|RemoveAt|Clear|AddRange|RemoveAll|Sort|Reverse|RemoveRange|InsertRange|Push|Pop|Enqueue|Dequeue|TryAdd"

# Collections the table holds: their mutating calls and element stores are writes. Calls on other objects (the
# data source, a cell) are that object's business.
collection = re.compile(r"\b(List|Dictionary|HashSet|Queue|Stack|CellPosCache)\b|\[\]")

def writes(text, name, kind):
    n = re.escape(name)
    pats = [rf"(?<![\w.])(?:this\.|_t\.|table\.|t\.)?{n}\s*(?:=(?!=|>)|\+=|-=|\*=|/=|\|=|&=|\?\?=|\+\+|--)",
            rf"(?:\+\+|--)(?:\w+\.)?{n}\b", rf"\b(?:out|ref)\s+(?:\w+\.)?{n}\b",
            rf"(?<![\w])(?:\w+\.)?{n}\.\w+\s*(?:=(?!=|>)|\+=|-=)",
            rf"\(([^()]*,\s*)?(?:\w+\.)?{n}\s*(,[^()]*)?\)\s*=(?!=|>)"]
    if collection.search(kind):
        pats += [rf"(?<![\w])(?:\w+\.)?{n}\.(?:{mutators})\(", rf"(?<![\w])(?:\w+\.)?{n}\[[^\]]*\]\s*=(?!=)"]
    return any(re.search(p, text) for p in pats)

# A declaration's initialiser is the field's default, not a write.
texts = {p: "\n".join(l for l in re.sub(r"//.*", "", p.read_text()).splitlines() if not decl.match(l)) for p in files}
rows = []
for f in sorted(fields):
    where = [p.relative_to(root).as_posix() for p, t in texts.items() if writes(t, f, fields[f])]
    rows.append((f, where))
multi = [r for r in rows if len(r[1]) > 1]
for f, where in sorted(rows, key=lambda r: (-len(r[1]), r[0])):
    if len(where) > 1 or "--all" in sys.argv:
        print(f"{len(where)}  {f}: {', '.join(where)}")
print(f"{len(fields)} fields, {len(multi)} written in more than one file")
sys.exit(1 if multi else 0)
