import importlib
import sys

import lib

# python3 tools/art/all.py [FOLDER]: every sprite, into content/sprites or FOLDER.
if len(sys.argv) > 1:
    lib.OUT_ROOT = sys.argv[1]
reg = []
for m in ['gen_chars', 'gen_cakes', 'pieces', 'toys', 'scene', 'letters', 'ui', 'extras', 'space', 'pirate', 'jungle', 'settings', 'demo']:
    importlib.import_module(m).run(reg)
names = [r[1] for r in reg]
assert len(names) == len(set(names)), 'duplicate sprite names'
print(len(reg))
