from cakes import *
def run(reg):
    save('garden','cake_round',320,300,cake_round(True),reg)
    save('garden','cake_round_plain',320,300,cake_round(False),reg)
    save('garden','cake_tall',300,380,cake_tall(True),reg)
    save('garden','cake_tall_plain',300,380,cake_tall(False),reg)
    save('garden','cake_heart',320,300,cake_heart(True),reg)
    save('garden','cake_heart_plain',320,300,cake_heart(False),reg)
    save('garden','candle',44,130,candle(),reg)
    save('garden','flame_1',24,36,flame(0),reg)
    save('garden','flame_2',24,36,flame(-3),reg)
    save('garden','flame_3',24,36,flame(3),reg)
    save('shared','smoke_puff',80,100,smoke_puff(),reg)
    save('shared','wind_puff',180,110,wind_puff(),reg)
