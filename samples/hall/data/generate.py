#!/usr/bin/env python3
"""Writes the sample hall's list data: 10 000 leaderboard players and a mailbox of 500 messages.

The output is the same on every run (a fixed-seed generator, no clock, no randomness of the machine), so a rebuild of
the content never changes it by accident. Run it from anywhere: python3 samples/hall/data/generate.py
"""
import os

HERE = os.path.dirname(os.path.abspath(__file__))
HALL = os.path.dirname(HERE)
PLAYERS = os.path.join(HALL, "bundles", "hall", "leaderboard", "players.txt")
MESSAGES = os.path.join(HALL, "bundles", "hall", "mailbox", "messages.txt")

PLAYER_COUNT = 10000
OWN_NAME = "Guest 2049"
OWN_RANK = 2049
MESSAGE_COUNT = 500


class Lcg:
    """A small linear congruential generator: the same numbers everywhere, for any Python."""

    def __init__(self, seed):
        self.state = seed

    def next(self, bound):
        self.state = (self.state * 1103515245 + 12345) % 2147483648
        return (self.state >> 8) % bound


FIRST = ["Ada", "Bram", "Cleo", "Dax", "Edda", "Finn", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lena", "Milo", "Nia",
         "Otto", "Pia", "Quin", "Rosa", "Sami", "Tove", "Uma", "Vik", "Wren", "Xan", "Yara", "Zed"]
LAST = ["Lucky", "Spin", "Jackpot", "Cherry", "Seven", "Bell", "Star", "Gold", "Ace", "Reel", "Wild", "Bonus"]


def players():
    rng = Lcg(2049)
    score = 9876543
    lines = []
    for rank in range(1, PLAYER_COUNT + 1):
        if rank == OWN_RANK:
            name = OWN_NAME
        else:
            name = "%s %s%d" % (FIRST[rng.next(len(FIRST))], LAST[rng.next(len(LAST))], rng.next(100))
        lines.append("%d|%s|%d" % (rank, name, score))
        score -= 1 + rng.next(1800)
    return "ownRank|%d\n" % OWN_RANK + "\n".join(lines) + "\n"


SENDERS = ["Hall Team", "Fruit Slots", "Bonus Desk", "Tournament", "Friends", "Daily Gift"]
SUBJECTS = ["Your daily bonus is waiting", "New tournament this weekend", "A friend sent you coins",
            "Fruit Slots: double wins today", "Thanks for playing", "Your weekly summary", "Spin streak reward",
            "Leaderboard: you moved up", "Welcome back", "Gift from the hall"]


def messages():
    rng = Lcg(500)
    lines = []
    for number in range(1, MESSAGE_COUNT + 1):
        sender = SENDERS[rng.next(len(SENDERS))]
        subject = SUBJECTS[rng.next(len(SUBJECTS))]
        coins = 100 * (1 + rng.next(50))
        day = 1 + (MESSAGE_COUNT - number) * 28 // MESSAGE_COUNT
        body = "Message %d from %s. %s: %d coins are waiting for you in the hall." % (number, sender, subject, coins)
        lines.append("%d|%s|%s|Dec %d|%s" % (number, sender, subject, day, body))
    return "\n".join(lines) + "\n"


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as out:
        out.write(text)


write(PLAYERS, players())
write(MESSAGES, messages())
