from chars import *
def run(reg):
    save('shared','zennu',260,340,zennu('stand'),reg)
    save('shared','zennu_cheer',260,340,zennu('cheer'),reg)
    save('shared','zennu_blow',260,340,zennu_head(130,152,blow=True)+party_hat(136,80),reg)
    save('garden','friend_bunny',250,330,friend_bunny(),reg)
    save('garden','friend_frog',250,330,friend_frog(),reg)
    save('garden','friend_fox',250,330,friend_fox(),reg)
    save('garden','friend_penguin',250,330,friend_penguin(),reg)
    save('garden','friend_elephant',250,330,friend_elephant(),reg)
