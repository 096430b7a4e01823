#!/usr/bin/env python3
"""Writes the lobby's sound clips (16-bit mono WAV, 22050 Hz) into src/LottoLemur/assets/sounds/.
Everything is synthesised here from sine partials and noise, so the clips are the project's own.
Run it after changing a clip."""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "LottoLemur", "assets", "sounds")


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def add(buf, start, samples, gain=1.0):
    i0 = int(start * RATE)
    need = i0 + len(samples)
    if need > len(buf):
        buf.extend([0.0] * (need - len(buf)))
    for i, s in enumerate(samples):
        buf[i0 + i] += s * gain


def tone(freq, seconds, decay=6.0, partials=((1, 1.0),), attack=0.004):
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-decay * t)
        out.append(env * sum(a * math.sin(2 * math.pi * freq * k * t) for k, a in partials))
    return out


BELL = ((1, 1.0), (2.76, 0.35), (5.4, 0.15))
COIN = ((1, 1.0), (2.1, 0.5), (3.9, 0.25), (6.3, 0.1))


def click(seconds=0.02, freq=2200):
    n = int(seconds * RATE)
    return [math.exp(-i / (n / 5)) * (random.uniform(-1, 1) * 0.5 + math.sin(2 * math.pi * freq * i / RATE)) for i in range(n)]


def write(name, buf, peak=0.8):
    m = max(1e-9, max(abs(s) for s in buf))
    scale = peak / m
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in buf))
    print(name + ".wav", round(len(buf) / RATE, 2), "s")


def main():
    random.seed(7)
    # Counter: a tight run of ticks that loops without a seam (0.48 s, 8 ticks).
    b = silence(0.48)
    for i in range(8):
        add(b, i * 0.06, click(0.025, 2400 + (i % 2) * 500), 0.7)
    write("lobby_counter", b, 0.55)

    # Coin shower starts: a rising sparkle.
    b = silence(0.7)
    for i, f in enumerate([1046.5, 1318.5, 1568.0, 2093.0, 2637.0]):
        add(b, i * 0.07, tone(f, 0.4, 9, BELL), 0.8)
    write("coins_start", b)

    # The shower: coins clinking for three seconds, thinning out at the end.
    b = silence(3.0)
    t = 0.0
    while t < 2.85:
        density = 0.025 + 0.05 * (t / 3.0) ** 2
        add(b, t, tone(random.uniform(2400, 4200), 0.18, 22, COIN), random.uniform(0.25, 0.6))
        t += random.uniform(density * 0.5, density * 1.5)
    write("coins_shower", b, 0.7)

    # Quit pop-up: a soft falling pair.
    b = silence(0.5)
    add(b, 0.0, tone(784.0, 0.3, 10, BELL), 0.8)
    add(b, 0.12, tone(587.3, 0.35, 9, BELL), 0.8)
    write("popup_quit", b, 0.6)

    # Welcome: a little fanfare.
    b = silence(1.4)
    for i, (f, d) in enumerate([(523.3, 0.0), (659.3, 0.12), (784.0, 0.24), (1046.5, 0.36)]):
        add(b, d, tone(f, 0.9 if i == 3 else 0.3, 4 if i == 3 else 8, ((1, 1), (2, 0.4), (3, 0.2))), 0.7)
    add(b, 0.36, tone(1318.5, 0.9, 4, BELL), 0.35)
    write("popup_welcome", b)

    # Token pop-up: a bright chime.
    b = silence(0.8)
    add(b, 0.0, tone(1174.7, 0.6, 6, BELL), 0.8)
    add(b, 0.09, tone(1568.0, 0.6, 6, BELL), 0.7)
    write("popup_tokens", b)

    # Banner arrives: ding-dong.
    b = silence(0.7)
    add(b, 0.0, tone(1318.5, 0.4, 7, BELL), 0.8)
    add(b, 0.16, tone(988.0, 0.5, 6, BELL), 0.8)
    write("notification", b, 0.6)

    # A touched tile: a short, bright tap.
    b = silence(0.25)
    add(b, 0.0, click(0.018, 1800), 0.6)
    add(b, 0.01, tone(1568.0, 0.2, 18, BELL), 0.7)
    write("tile_click", b, 0.55)

    # Not yet: a gentle low knock, twice.
    b = silence(0.5)
    add(b, 0.0, tone(392.0, 0.25, 14, BELL), 0.8)
    add(b, 0.14, tone(349.2, 0.3, 12, BELL), 0.7)
    write("popup_level", b, 0.6)

    # Delete offer: a questioning rising pair.
    b = silence(0.55)
    add(b, 0.0, tone(523.3, 0.28, 10, BELL), 0.8)
    add(b, 0.13, tone(698.5, 0.35, 9, BELL), 0.75)
    write("popup_delete", b, 0.6)


if __name__ == "__main__":
    main()
