#!/usr/bin/env python3
"""Writes the sound clips of the achievements pop-up and the ranking panel into src/LottoLemur/assets/sounds/,
with the synthesis helpers of make-lobby-sounds.py. Run it after changing a clip."""
import importlib.util
import os

spec = importlib.util.spec_from_file_location("lobby_sounds", os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-lobby-sounds.py"))
s = importlib.util.module_from_spec(spec)
spec.loader.exec_module(s)


def main():
    # Achievements: a rising triad that ends on a bell.
    b = s.silence(0.9)
    for i, f in enumerate([659.3, 830.6, 987.8]):
        s.add(b, i * 0.08, s.tone(f, 0.35, 9, s.BELL), 0.7)
    s.add(b, 0.24, s.tone(1318.5, 0.6, 5, s.BELL), 0.6)
    s.write("popup_achievements", b, 0.6)

    # Ranking: two quick steps up, like a podium.
    b = s.silence(0.6)
    s.add(b, 0.0, s.tone(880.0, 0.25, 10, s.BELL), 0.8)
    s.add(b, 0.1, s.tone(1174.7, 0.45, 7, s.BELL), 0.8)
    s.write("popup_ranking", b, 0.6)


if __name__ == "__main__":
    main()
