import importlib
reg = []
for m in ['gen_chars', 'gen_cakes', 'pieces', 'toys', 'scene', 'letters', 'ui', 'extras', 'space', 'pirate', 'jungle', 'settings']:
    importlib.import_module(m).run(reg)
names = [r[1] for r in reg]
assert len(names) == len(set(names)), 'duplicate sprite names'
print(len(reg))
