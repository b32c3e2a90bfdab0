#!/usr/bin/env python3
"""Synthesizes the game's two sound effects (44.1 kHz, 16-bit, mono WAV).

drop  - a soft candy "thump": a low sine that bends downwards, with a rounded attack and a
        short woody click on top, about 0.28 s.
split - a crisp slice: a bright noise burst through a rising band, plus a short high ping,
        about 0.22 s.

Run from the repository root:  python3 tools/synth_sounds.py
Only the Python standard library is used; the output is the same on every run (fixed seed).
"""

import math
import random
import struct
import wave
from pathlib import Path

RATE = 44100
OUT = Path(__file__).resolve().parent.parent / "content" / "Assets" / "UIKit" / "Res" / "AudioClips"


def envelope(t, attack, decay):
    """Rounded attack, exponential decay."""
    if t < attack:
        return math.sin(0.5 * math.pi * t / attack)
    return math.exp(-(t - attack) / decay)


def drop():
    length = 0.28
    samples = []
    phase = 0.0
    rnd = random.Random(7)
    for i in range(int(RATE * length)):
        t = i / RATE
        freq = 70 + 110 * math.exp(-t / 0.05)  # pitch falls from 180 Hz to 70 Hz
        phase += 2 * math.pi * freq / RATE
        body = math.sin(phase) * envelope(t, 0.004, 0.07)
        click = (rnd.random() * 2 - 1) * math.exp(-t / 0.004) * 0.25
        overtone = math.sin(2.7 * phase) * envelope(t, 0.002, 0.02) * 0.2
        samples.append(0.8 * body + click + overtone)
    return samples


def split():
    length = 0.22
    samples = []
    rnd = random.Random(11)
    low = 0.0
    band = 0.0
    for i in range(int(RATE * length)):
        t = i / RATE
        noise = rnd.random() * 2 - 1
        # Two one-pole filters make a band whose centre sweeps upwards: a "shhk" of a blade.
        cutoff = 1500 + 6000 * (t / length)
        a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
        low += a * (noise - low)
        b = 1 - math.exp(-2 * math.pi * (cutoff * 0.35) / RATE)
        band += b * (low - band)
        hiss = (low - band) * envelope(t, 0.003, 0.05) * 1.6
        ping = math.sin(2 * math.pi * 2600 * t) * envelope(t, 0.001, 0.035) * 0.35
        samples.append(hiss + ping)
    return samples


def write(name, samples):
    peak = max(abs(s) for s in samples) or 1.0
    scale = 0.85 / peak
    fade = int(RATE * 0.01)  # 10 ms fade-out so the end never clicks
    frames = bytearray()
    for i, s in enumerate(samples):
        g = min(1.0, (len(samples) - i) / fade)
        frames += struct.pack("<h", int(max(-1.0, min(1.0, s * scale * g)) * 32767))
    OUT.mkdir(parents=True, exist_ok=True)
    with wave.open(str(OUT / f"{name}.wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    print(f"{OUT / (name + '.wav')}: {len(samples) / RATE:.3f} s")


if __name__ == "__main__":
    write("drop", drop())
    write("split", split())
