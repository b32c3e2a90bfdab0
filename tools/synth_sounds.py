#!/usr/bin/env python3
"""Synthesizes the game's sounds and music loops (44.1 kHz, 16-bit, mono).

Effects (WAV, each normalised to one loudness, peaks at or below -6 dBFS, attacks of 3 ms or more and
a smooth end, so nothing clicks):

  tap      right tap: a bright two-note plip rising a major third (tap_up1 / tap_dn1: a semitone up / down)
  wrong    wrong tap: a low, muted bonk falling a semitone
  land     a piece lands in its slot: a soft sugar "tok" with a little shimmer (land_up1 / land_dn1)
  picture  the picture is complete: a music-box arpeggio up
  roll     one grain of the rolling rumble: low filtered noise under a sine window; grains started
           every half grain (0.3 s) add up to an even rumble, so the loop follows the rubbing
  swish    a knife stroke: an airy band-passed noise sweep (swish_up1 / swish_dn1)
  split    a slice splits off: a crisp small snap (split_up1 / split_dn1)
  drop     a slice lands: a light tap; drop_dn2 .. drop_up2 are -2 .. +2 semitones, so a row of
           slices sounds like a little run
  lid      the lid closes and its bow pops: a soft thud, a cork-like pop and a sparkle
  win      the level is complete: a short celesta jingle
  coin     a coin reaches the counter: a tiny metallic ting; coin_up2 .. coin_up12 climb with the burst

Music (OGG Vorbis through oggenc, Debian package vorbis-tools; a WAV if oggenc is missing):

  music1   C major, 100 BPM, 28 bars (67.2 s): music box over soft pads and a round bass
  music2   F major, 96 BPM, 28 bars (70 s): marimba over pads, the other levels' loop

Both loops are rendered into a ring, so notes that ring past the end continue at the start: the
loop point is seamless. The music sits about 10 dB under the effects.

Run from the repository root:  python3 tools/synth_sounds.py
Only the Python standard library is used (plus oggenc for the music); the output is the same on
every run (fixed seeds, fixed Ogg stream serial).
"""

import math
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave
from pathlib import Path

RATE = 44100
OUT = Path(__file__).resolve().parent.parent / "content" / "Assets" / "UIKit" / "Res" / "AudioClips"
TAU = 2 * math.pi

EFFECT_PEAK = 10 ** (-6.5 / 20)   # peaks stay under -6 dBFS
EFFECT_LOUDNESS = 10 ** (-15 / 20)  # RMS of the loudest 50 ms of every effect
MUSIC_LOUDNESS = 10 ** (-25 / 20)   # RMS of the music: about 10 dB under the effects
MUSIC_PEAK = 10 ** (-14 / 20)


def semis(n):
    return 2 ** (n / 12)


def midi(note):
    return 440.0 * semis(note - 69)


def pluck(t, attack, decay):
    """A rounded attack (at least a few ms) into an exponential decay."""
    if t < attack:
        return math.sin(0.5 * math.pi * t / attack)
    return math.exp(-(t - attack) / decay)


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def mix_into(buf, samples, at, gain=1.0):
    start = int(RATE * at)
    for i, s in enumerate(samples):
        j = start + i
        if j >= len(buf):
            break
        buf[j] += s * gain


def bell(freq, length, decay, partials=((1, 1.0), (2.0, 0.25), (3.01, 0.08)), attack=0.004, detune=1.003):
    """A pitched tone of a few partials with a slightly detuned twin, plucked."""
    out = []
    for i in range(int(RATE * length)):
        t = i / RATE
        e = pluck(t, attack, decay)
        s = 0.0
        for mult, amp in partials:
            # higher partials die sooner, as in struck bars and tines
            s += amp * math.exp(-t * (mult - 1) * 3.0) * (math.sin(TAU * freq * mult * t) + 0.35 * math.sin(TAU * freq * mult * detune * t))
        out.append(s * e)
    return out


class Noise:
    """White noise through a low-pass and a high-pass one-pole: a band whose edges can move."""

    def __init__(self, seed):
        self.rnd = random.Random(seed)
        self.low = 0.0
        self.low2 = 0.0
        self.band = 0.0

    def next(self, high_cut, low_cut):
        n = self.rnd.random() * 2 - 1
        a = 1 - math.exp(-TAU * high_cut / RATE)
        self.low += a * (n - self.low)
        self.low2 += a * (self.low - self.low2)
        b = 1 - math.exp(-TAU * low_cut / RATE)
        self.band += b * (self.low2 - self.band)
        return self.low2 - self.band


# ---------------------------------------------------------------- effects


def tap(shift=0):
    f = semis(shift)
    buf = silence(0.17)
    mix_into(buf, bell(midi(84) * f, 0.09, 0.035), 0.0)
    mix_into(buf, bell(midi(88) * f, 0.11, 0.045), 0.055)
    return buf


def wrong():
    out = []
    phase = 0.0
    for i in range(int(RATE * 0.22)):
        t = i / RATE
        # two soft knocks, the second a semitone lower
        second = t >= 0.085
        base = midi(50) * (semis(-1) if second else 1.0)
        local = t - 0.085 if second else t
        phase += TAU * base / RATE
        e = pluck(local, 0.005, 0.05) * (0.85 if second else 1.0)
        if not second and t > 0.075:
            e *= max(0.0, (0.085 - t) / 0.01)
        out.append(e * (math.sin(phase) + 0.18 * math.sin(2 * phase) + 0.05 * math.sin(3 * phase)))
    return out


def land(shift=0):
    f = semis(shift)
    rnd = random.Random(23)
    out = []
    noise = Noise(5)
    phase = 0.0
    for i in range(int(RATE * 0.17)):
        t = i / RATE
        freq = (520 + 260 * math.exp(-t / 0.012)) * f
        phase += TAU * freq / RATE
        tok = math.sin(phase) * pluck(t, 0.003, 0.03)
        knock = noise.next(2500, 400) * pluck(t, 0.003, 0.008) * 0.6
        out.append(tok + knock)
    # a tiny shimmer above the tok
    for k in range(3):
        mix_into(out, bell(midi(96 + 3 * k) * f * (1 + rnd.random() * 0.01), 0.12, 0.04, partials=((1, 0.12),)), 0.02 + 0.025 * k)
    return out


def picture():
    buf = silence(0.62)
    for k, note in enumerate((79, 83, 86)):  # G5 B5 D6: up the chord like a music box
        mix_into(buf, bell(midi(note), 0.62 - 0.12 * k, 0.22, partials=((1, 1.0), (2.0, 0.2), (4.2, 0.05))), 0.12 * k, 0.8)
    return buf


def roll():
    length = 0.6
    noise = Noise(31)
    out = []
    for i in range(int(RATE * length)):
        t = i / RATE
        window = math.sin(math.pi * t / length)
        wobble = 1 + 0.25 * math.sin(TAU * 7.5 * t)
        out.append(noise.next(260, 45) * window * wobble)
    return out


def swish(shift=0):
    f = semis(shift)
    length = 0.21
    noise = Noise(41)
    out = []
    for i in range(int(RATE * length)):
        t = i / RATE
        x = t / length
        centre = (700 + 3800 * x * x) * f
        env = math.sin(math.pi * min(1.0, x / 0.35) / 2) ** 2 * (1 - x) ** 1.5
        out.append(noise.next(centre * 1.6, centre * 0.5) * env)
    return out


def split(shift=0):
    f = semis(shift)
    noise = Noise(11)
    out = []
    for i in range(int(RATE * 0.09)):
        t = i / RATE
        snap = noise.next(7000 * f, 1800 * f) * pluck(t, 0.003, 0.01)
        ping = math.sin(TAU * 2900 * f * t) * pluck(t, 0.003, 0.02) * 0.3
        out.append(snap + ping)
    return out


def drop(shift=0):
    f = semis(shift)
    noise = Noise(7)
    out = []
    phase = 0.0
    for i in range(int(RATE * 0.12)):
        t = i / RATE
        freq = (330 + 170 * math.exp(-t / 0.015)) * f
        phase += TAU * freq / RATE
        body = math.sin(phase) * pluck(t, 0.003, 0.035)
        click = noise.next(4000, 600) * pluck(t, 0.003, 0.005) * 0.35
        out.append(body + 0.2 * math.sin(2 * phase) * pluck(t, 0.003, 0.015) + click)
    return out


def lid():
    buf = silence(0.5)
    thud = []
    phase = 0.0
    for i in range(int(RATE * 0.18)):
        t = i / RATE
        phase += TAU * (65 + 60 * math.exp(-t / 0.03)) / RATE
        thud.append(math.sin(phase) * pluck(t, 0.005, 0.05))
    mix_into(buf, thud, 0.0, 1.0)
    pop = []
    noise = Noise(17)
    phase = 0.0
    for i in range(int(RATE * 0.06)):
        t = i / RATE
        phase += TAU * (480 + 900 * min(1.0, t / 0.02)) / RATE
        pop.append((math.sin(phase) * 0.8 + noise.next(3000, 700) * 0.5) * pluck(t, 0.003, 0.014))
    mix_into(buf, pop, 0.2, 0.9)
    rnd = random.Random(3)
    for k in range(5):
        mix_into(buf, bell(midi(95 + rnd.choice((0, 2, 4, 7, 9, 12))), 0.2, 0.06, partials=((1, 0.25),)), 0.23 + 0.04 * k)
    return buf


def win():
    buf = silence(1.15)
    notes = ((72, 0.0), (76, 0.11), (79, 0.22), (84, 0.33), (83, 0.47), (88, 0.6))  # C E G C B E
    for k, (note, at) in enumerate(notes):
        last = k == len(notes) - 1
        mix_into(buf, bell(midi(note), 1.15 - at, 0.4 if last else 0.2, partials=((1, 1.0), (2.0, 0.3), (3.0, 0.1), (4.1, 0.04))), at)
    # a soft fifth under the last note
    mix_into(buf, bell(midi(79), 0.55, 0.35, partials=((1, 0.5),)), 0.6)
    return buf


def coin(shift=0):
    f = semis(shift)
    return bell(midi(91) * f, 0.09, 0.03, partials=((1, 1.0), (2.76, 0.35), (5.4, 0.12)), attack=0.003, detune=1.004)


# ---------------------------------------------------------------- music

MAJOR = (0, 2, 4, 5, 7, 9, 11)


def render_note(cache, kind, note, length):
    key = (kind, note, round(length, 3))
    if key in cache:
        return cache[key]
    f = midi(note)
    n = int(RATE * length)
    out = [0.0] * n
    if kind == "box":  # music box: bright, quick decay
        for i in range(n):
            t = i / RATE
            e = pluck(t, 0.004, 0.45)
            out[i] = e * (math.sin(TAU * f * t) + 0.25 * math.exp(-t * 4) * math.sin(TAU * 2 * f * t) + 0.06 * math.exp(-t * 9) * math.sin(TAU * 4.2 * f * t))
    elif kind == "marimba":  # wooden bar: warm, the fourth partial dies fast
        for i in range(n):
            t = i / RATE
            e = pluck(t, 0.004, 0.3)
            out[i] = e * (math.sin(TAU * f * t) + 0.3 * math.exp(-t * 18) * math.sin(TAU * 4.0 * f * t) + 0.1 * math.exp(-t * 6) * math.sin(TAU * 3.0 * f * t))
    elif kind == "pad":  # slow swell and fade, two detuned sines
        rise, fall = 0.35, 0.6
        for i in range(n):
            t = i / RATE
            e = min(1.0, t / rise) * min(1.0, (length - t) / fall)
            e = e * e * (3 - 2 * e)
            out[i] = e * (math.sin(TAU * f * t) + math.sin(TAU * f * 1.004 * t + 1.0) + 0.2 * math.sin(TAU * 2 * f * t))
    elif kind == "bass":  # round and short
        for i in range(n):
            t = i / RATE
            e = pluck(t, 0.01, 0.35) * min(1.0, (length - t) / 0.05)
            out[i] = e * (math.sin(TAU * f * t) + 0.15 * math.sin(TAU * 2 * f * t))
    cache[key] = out
    return out


def ring_add(ring, samples, at, gain):
    n = len(ring)
    start = int(round(at * RATE)) % n
    for i, s in enumerate(samples):
        ring[(start + i) % n] += s * gain


def song(key_root, bpm, bars, progression, lead, seed):
    """A loop of `bars` bars: pads and bass on the chord of each bar, a gentle lead melody on top."""
    beat = 60.0 / bpm
    bar = 4 * beat
    length = bars * bar
    ring = [0.0] * int(round(length * RATE))
    cache = {}
    rnd = random.Random(seed)
    rhythms = (
        (0, 1, 2, 3),
        (0, 1.5, 2, 3),
        (0, 2, 2.5, 3),
        (0, 1, 1.5, 2, 3),
        (0, 2, 3),
        (0, 0.5, 1, 2),
    )
    key_classes = {(key_root + d) % 12 for d in MAJOR}
    scale = [n for n in range(72, 92) if n % 12 in key_classes]
    previous = None
    for b in range(bars):
        degree = progression[b % len(progression)]
        chord = [key_root + MAJOR[(degree + k) % 7] + 12 * ((degree + k) // 7) for k in (0, 2, 4)]
        chord_classes = {n % 12 for n in chord}
        t0 = b * bar
        for note in chord:
            ring_add(ring, render_note(cache, "pad", note, bar + 0.7), t0, 0.10)
        root = 36 + (chord[0] - 36) % 12
        ring_add(ring, render_note(cache, "bass", root, beat * 1.6), t0, 0.35)
        ring_add(ring, render_note(cache, "bass", root + 7, beat * 1.6), t0 + 2 * beat, 0.25)
        # melody: chord tones on the beats, steps between, moving mostly by step; every fourth bar breathes
        rhythm = (0, 2) if b % 4 == 3 else rnd.choice(rhythms)
        for pos in rhythm:
            on_beat = pos == int(pos)
            candidates = [n for n in scale if n % 12 in chord_classes] if on_beat else scale
            aim = 79 if previous is None else previous
            near = sorted(candidates, key=lambda n: (abs(n - aim), rnd.random()))
            note = near[0] if previous is None else near[min(len(near) - 1, rnd.choice((0, 0, 1, 1, 2)))]
            previous = note
            ring_add(ring, render_note(cache, lead, note, 1.6), t0 + pos * beat, 0.32)
    return ring


def normalise(samples, loudness, peak_limit):
    window = int(RATE * 0.05)
    loudest = 0.0
    for start in range(0, max(1, len(samples) - window + 1), window // 2 or 1):
        chunk = samples[start:start + window]
        if chunk:
            loudest = max(loudest, math.sqrt(sum(s * s for s in chunk) / len(chunk)))
    peak = max(abs(s) for s in samples) or 1.0
    gain = loudness / loudest if loudest > 0 else 1.0
    return min(gain, peak_limit / peak)


def pcm(samples, gain, fade_end=True):
    fade = int(RATE * 0.008)
    frames = bytearray()
    n = len(samples)
    for i, s in enumerate(samples):
        g = gain * (min(1.0, (n - i) / fade) if fade_end else 1.0)
        frames += struct.pack("<h", int(round(max(-1.0, min(1.0, s * g)) * 32767)))
    return bytes(frames)


def write_wav(path, data):
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


def effect(name, samples):
    # the first sample starts from silence: every envelope above begins at zero
    gain = normalise(samples, EFFECT_LOUDNESS, EFFECT_PEAK)
    path = OUT / f"{name}.wav"
    write_wav(path, pcm(samples, gain))
    print(f"{path}: {len(samples) / RATE:.3f} s")


def music(name, samples):
    gain = normalise(samples, MUSIC_LOUDNESS, MUSIC_PEAK)
    data = pcm(samples, gain, fade_end=False)  # a loop: no fade, the ring already joins its ends
    ogg = OUT / f"{name}.ogg"
    wav = OUT / f"{name}.wav"
    if shutil.which("oggenc"):
        with tempfile.TemporaryDirectory() as tmp:
            source = Path(tmp) / f"{name}.wav"
            write_wav(source, data)
            subprocess.run(["oggenc", "--quiet", "-q", "1", "--serial", "1", "-o", str(ogg), str(source)], check=True)
        if wav.exists():
            wav.unlink()
        print(f"{ogg}: {len(samples) / RATE:.3f} s")
    else:
        print("oggenc not found (Debian package vorbis-tools): writing the loop as WAV", file=sys.stderr)
        write_wav(wav, data)
        print(f"{wav}: {len(samples) / RATE:.3f} s")


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    for shift, suffix in ((0, ""), (1, "_up1"), (-1, "_dn1")):
        effect("tap" + suffix, tap(shift))
        effect("land" + suffix, land(shift))
        effect("swish" + suffix, swish(shift))
        effect("split" + suffix, split(shift))
    effect("wrong", wrong())
    effect("picture", picture())
    effect("roll", roll())
    for shift, suffix in ((-2, "_dn2"), (-1, "_dn1"), (0, ""), (1, "_up1"), (2, "_up2")):
        effect("drop" + suffix, drop(shift))
    effect("lid", lid())
    effect("win", win())
    for shift in (0, 2, 4, 7, 9, 12):
        effect("coin" + (f"_up{shift}" if shift else ""), coin(shift))
    if "--effects-only" not in sys.argv:
        # I vi IV V in C; vi IV I V in F
        music("music1", song(60, 100, 28, (0, 5, 3, 4), "box", 101))
        music("music2", song(53, 96, 28, (5, 3, 0, 4), "marimba", 202))


if __name__ == "__main__":
    main()
