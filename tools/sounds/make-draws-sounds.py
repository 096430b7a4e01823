#!/usr/bin/env python3
"""Writes the sound clips of the lobby's free prizes (the stack prize, the big-draw wheel) into
src/LottoLemur/assets/sounds/, with the synthesis helpers of make-lobby-sounds.py (16-bit mono WAV,
22050 Hz, Python's standard library only). Run it after changing a clip."""
import importlib.util
import os
import random

_here = os.path.dirname(os.path.abspath(__file__))
_spec = importlib.util.spec_from_file_location("lobby_sounds", os.path.join(_here, "make-lobby-sounds.py"))
lobby = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(lobby)

SPIN_SECONDS = 7.0
SPIN_DEGREES = 2160.0 + 180.0  # six turns and a little: where the ticks fall on an average spin
PEG_DEGREES = 22.5


def smooth(t):
    t = min(1.0, max(0.0, t))
    return 3 * t * t - 2 * t * t * t


def peg_times():
    """The moments a peg passes the arrow while the wheel eases in and out over the spin."""
    times, k, steps = [], 1, 7000
    for i in range(1, steps + 1):
        t = SPIN_SECONDS * i / steps
        while smooth(t / SPIN_SECONDS) * SPIN_DEGREES >= k * PEG_DEGREES:
            times.append(t)
            k += 1
    return times


def main():
    random.seed(11)
    # Stack prize: a rising run of coin chimes over a soft bell.
    b = lobby.silence(1.4)
    for i, f in enumerate([784.0, 987.8, 1174.7, 1568.0, 1975.5, 2349.3]):
        lobby.add(b, i * 0.06, lobby.tone(f, 0.5, 7, lobby.COIN), 0.6)
    lobby.add(b, 0.36, lobby.tone(1046.5, 1.0, 3.5, lobby.BELL), 0.5)
    for _ in range(14):
        lobby.add(b, random.uniform(0.35, 1.1), lobby.tone(random.uniform(2600, 4200), 0.16, 24, lobby.COIN), 0.3)
    lobby.write("stack_prize", b)

    # The wheel opens: a quick upward sweep of bells.
    b = lobby.silence(0.9)
    for i, f in enumerate([523.3, 659.3, 784.0, 1046.5, 1318.5]):
        lobby.add(b, i * 0.05, lobby.tone(f, 0.5, 8, lobby.BELL), 0.7)
    lobby.write("roulette_open", b, 0.7)

    # The spin: one tick per peg, fast in the middle and slowing to the stop.
    b = lobby.silence(SPIN_SECONDS)
    for i, t in enumerate(peg_times()):
        lobby.add(b, t, lobby.click(0.018, 1900 + (i % 3) * 180), 0.65)
    lobby.write("roulette_spin", b, 0.6)

    # The stop: a bright ding and a short fanfare.
    b = lobby.silence(1.5)
    lobby.add(b, 0.0, lobby.tone(1568.0, 1.2, 3, lobby.BELL), 0.8)
    for i, (f, d) in enumerate([(659.3, 0.1), (784.0, 0.2), (1046.5, 0.3), (1318.5, 0.42)]):
        lobby.add(b, d, lobby.tone(f, 0.9 if i == 3 else 0.3, 4 if i == 3 else 8, ((1, 1), (2, 0.4), (3, 0.2))), 0.55)
    lobby.write("roulette_stop", b)


if __name__ == "__main__":
    main()
