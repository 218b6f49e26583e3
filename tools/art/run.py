import sys, importlib
reg=[]
for m in sys.argv[1:]:
    importlib.import_module(m).run(reg)
print(len(reg))
