import importlib, json
reg = []
for m in ['gen_chars', 'gen_cakes', 'pieces', 'toys', 'scene', 'letters', 'ui', 'extras']:
    importlib.import_module(m).run(reg)
json.dump(reg, open('/tmp/art/reg.json', 'w'))
names = [r[1] for r in reg]
assert len(names) == len(set(names)), 'duplicate'
print(len(reg))
