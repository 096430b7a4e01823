#!/usr/bin/env python3
"""Writes the in-game pop-ups' fireworks loop (16-bit mono WAV, 22050 Hz) into src/LottoLemur/assets/sounds/.
Synthesised here from noise and sine partials, with the helpers of the lobby's sound script.
Run it after changing the clip."""
import importlib.util
import math
import os
import random

spec = importlib.util.spec_from_file_location("lobby", os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-lobby-sounds.py"))
lobby = importlib.util.module_from_spec(spec)
spec.loader.exec_module(lobby)
RATE = lobby.RATE


def whistle(seconds, f0, f1):
    """A rocket going up: a rising tone under hiss."""
    n = int(seconds * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / n
        phase += 2 * math.pi * (f0 + (f1 - f0) * t) / RATE
        env = min(1.0, t * 8) * (1 - t) ** 0.5
        out.append(env * (0.5 * math.sin(phase) + 0.25 * random.uniform(-1, 1)))
    return out


def bang(seconds=1.1):
    """The burst: a thump and crackling noise that dies away."""
    n = int(seconds * RATE)
    out, low = [], 0.0
    for i in range(n):
        t = i / RATE
        low = 0.93 * low + 0.07 * random.uniform(-1, 1)
        crackle = random.uniform(-1, 1) if random.random() < 0.18 * math.exp(-2.5 * t) + 0.02 else 0.0
        out.append(math.exp(-7 * t) * 3.0 * low + math.exp(-3 * t) * 0.7 * crackle + math.exp(-30 * t) * math.sin(2 * math.pi * 70 * t))
    return out


def main():
    random.seed(11)
    length = 4.0
    b = lobby.silence(length)
    for start, f0, f1, gain in ((0.0, 500, 1500, 0.5), (1.3, 650, 1800, 0.45), (2.5, 420, 1300, 0.5)):
        lobby.add(b, start, whistle(0.55, f0, f1), gain * 0.6)
        lobby.add(b, start + 0.55, bang(), gain)
        for k in range(3):  # sparkles after each burst
            lobby.add(b, start + 0.7 + 0.12 * k, lobby.tone(2400 + 500 * k, 0.25, 14, lobby.BELL), 0.12)
    # The loop joins seamlessly: whatever runs past the end wraps round to the start.
    tail = b[int(length * RATE):]
    b = b[:int(length * RATE)]
    for i, s in enumerate(tail):
        b[i % len(b)] += s
    lobby.write("popup_fireworks", b, 0.7)


if __name__ == "__main__":
    main()
