#!/usr/bin/env python3
"""Synthesises the game's sounds into content/Audio (16-bit mono WAV, 22050 Hz).

Only the standard library is used; run it again after changing a recipe:

    python3 tools/audio/make_sounds.py

Effects go to content/Audio/Sfx, music loops (seamless: tails wrap to the start) to content/Audio/Music.
The output is the same on every run.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Audio")


def note(name):
    """Frequency of a note such as 'A4', 'C#5' or 'Eb3'."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        semis += 1
        rest = rest[1:]
    elif rest[0] == "b":
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + (octave - 4) * 12) / 12)


def buffer(seconds):
    return [0.0] * int(round(seconds * RATE))


def add_tone(buf, start, dur, freq, amp, attack=0.005, decay=None, partials=((1, 1.0),), wrap=False, vibrato=0.0):
    """Adds a tone: sine partials (ratio, gain), linear attack, exponential decay (time constant) or a release."""
    n0 = int(start * RATE)
    n = int(dur * RATE)
    release = min(0.05, dur / 3)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay is not None:
            env *= math.exp(-t / decay)
        left = dur - t
        if left < release:
            env *= left / release
        f = freq * (1 + vibrato * math.sin(2 * math.pi * 5 * t))
        s = 0.0
        for ratio, gain in partials:
            s += gain * math.sin(2 * math.pi * f * ratio * t)
        j = n0 + i
        if wrap:
            j %= len(buf)
        elif j >= len(buf):
            break
        buf[j] += amp * env * s


def add_noise(buf, start, dur, amp, decay, seed, smooth=0.0):
    """Adds decaying noise; smooth (0..1) is a one-pole low-pass for duller hits."""
    rnd = random.Random(seed)
    n0 = int(start * RATE)
    y = 0.0
    for i in range(int(dur * RATE)):
        t = i / RATE
        x = rnd.uniform(-1, 1)
        y = smooth * y + (1 - smooth) * x
        j = n0 + i
        if j >= len(buf):
            break
        buf[j] += amp * math.exp(-t / decay) * y


def add_swell(buf, start, dur, amp, seed, smooth, attack, release, tremolo=(0.0, 0.0)):
    """Adds steady low-passed noise that swells in and out, its loudness wavering at tremolo (rate in Hz, depth 0..1)."""
    rnd = random.Random(seed)
    rate, depth = tremolo
    n0 = int(start * RATE)
    y = 0.0
    for i in range(int(dur * RATE)):
        t = i / RATE
        y = smooth * y + (1 - smooth) * rnd.uniform(-1, 1)
        env = min(1.0, t / attack, (dur - t) / release)
        env *= 1 - depth * (0.5 + 0.5 * math.sin(2 * math.pi * rate * t))
        j = n0 + i
        if j >= len(buf):
            break
        buf[j] += amp * env * y


def normalise(buf, peak):
    top = max(abs(s) for s in buf) or 1.0
    return [s * peak / top for s in buf]


def write(rel, buf):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in buf)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{rel}: {len(buf) / RATE:.2f} s")


BELL = ((1, 1.0), (2.76, 0.35), (5.4, 0.15), (8.93, 0.06))
PIANO = ((1, 1.0), (2, 0.4), (3, 0.15), (4, 0.06))
SOFT = ((1, 1.0), (2, 0.15))


def sfx():
    b = buffer(0.04)
    add_tone(b, 0, 0.04, 1900, 0.6, attack=0.0005, decay=0.006)
    add_noise(b, 0, 0.02, 0.25, 0.003, seed=1)
    write("Sfx/click.wav", normalise(b, 0.55))

    b = buffer(0.05)
    add_tone(b, 0, 0.05, 1100, 0.6, attack=0.001, decay=0.01, partials=SOFT)
    add_noise(b, 0, 0.02, 0.15, 0.004, seed=2, smooth=0.6)
    write("Sfx/click_soft.wav", normalise(b, 0.4))

    # The reception bell that greets a guest.
    b = buffer(1.3)
    add_noise(b, 0, 0.01, 0.3, 0.002, seed=3)
    add_tone(b, 0, 1.3, note("E6"), 0.6, attack=0.001, decay=0.35, partials=BELL)
    write("Sfx/greeting.wav", normalise(b, 0.6))

    # A new wish: two soft rising notes.
    b = buffer(0.75)
    add_tone(b, 0.0, 0.5, note("C6"), 0.5, attack=0.004, decay=0.18, partials=SOFT)
    add_tone(b, 0.12, 0.6, note("G6"), 0.5, attack=0.004, decay=0.2, partials=SOFT)
    write("Sfx/wish.wav", normalise(b, 0.5))

    # Coins: three quick bright pings.
    b = buffer(0.55)
    for k, (t, n) in enumerate(((0.0, "E7"), (0.07, "G7"), (0.15, "C8"))):
        add_tone(b, t, 0.4, note(n), 0.5, attack=0.0008, decay=0.07, partials=((1, 1.0), (2.4, 0.3), (4.1, 0.12)))
        add_noise(b, t, 0.01, 0.12, 0.002, seed=10 + k)
    write("Sfx/coins.wav", normalise(b, 0.55))

    # A like: a happy major arpeggio.
    b = buffer(0.7)
    for t, n in ((0.0, "C5"), (0.08, "E5"), (0.16, "G5"), (0.24, "C6")):
        add_tone(b, t, 0.45, note(n), 0.4, attack=0.004, decay=0.15, partials=PIANO)
    write("Sfx/like.wav", normalise(b, 0.55))

    # A miss: two falling notes, a little sour.
    b = buffer(0.8)
    add_tone(b, 0.0, 0.35, note("E4"), 0.45, attack=0.01, decay=0.2, partials=((1, 1.0), (3, 0.2), (5, 0.08)), vibrato=0.004)
    add_tone(b, 0.2, 0.6, note("C4") * 0.985, 0.45, attack=0.01, decay=0.25, partials=((1, 1.0), (3, 0.2), (5, 0.08)), vibrato=0.006)
    write("Sfx/miss.wav", normalise(b, 0.5))

    # A door: the latch, then a soft wooden thud.
    b = buffer(0.6)
    add_noise(b, 0.0, 0.03, 0.4, 0.006, seed=20)
    add_tone(b, 0.0, 0.04, 2600, 0.2, attack=0.0005, decay=0.008)
    add_noise(b, 0.18, 0.35, 0.9, 0.05, seed=21, smooth=0.93)
    add_tone(b, 0.18, 0.35, 95, 0.7, attack=0.002, decay=0.07, partials=((1, 1.0), (2.3, 0.3)))
    write("Sfx/door.wav", normalise(b, 0.6))

    # The end of a day: won, lost.
    b = buffer(1.8)
    for t, n in ((0.0, "C5"), (0.12, "E5"), (0.24, "G5"), (0.36, "C6")):
        add_tone(b, t, 0.5, note(n), 0.35, attack=0.004, decay=0.2, partials=PIANO)
    for n in ("C5", "E5", "G5", "C6"):
        add_tone(b, 0.55, 1.2, note(n), 0.25, attack=0.01, decay=0.5, partials=PIANO)
    write("Sfx/win.wav", normalise(b, 0.6))

    b = buffer(1.8)
    for t, n in ((0.0, "G4"), (0.25, "F#4"), (0.5, "F4")):
        add_tone(b, t, 0.3, note(n), 0.4, attack=0.01, decay=0.2, partials=PIANO)
    add_tone(b, 0.75, 1.0, note("E4"), 0.4, attack=0.01, decay=0.45, partials=PIANO, vibrato=0.005)
    add_tone(b, 0.75, 1.0, note("C4"), 0.3, attack=0.01, decay=0.45, partials=PIANO)
    write("Sfx/lose.wav", normalise(b, 0.55))

    # The cleaner's vacuum: a low motor hum under the rush of air, swelling in and out.
    b = buffer(0.9)
    add_tone(b, 0, 0.9, 118, 0.35, attack=0.12, decay=0.7, partials=((1, 1.0), (2, 0.5), (3, 0.25), (4, 0.1)), vibrato=0.01)
    add_swell(b, 0, 0.9, 0.5, seed=40, smooth=0.85, attack=0.15, release=0.25, tremolo=(9.0, 0.2))
    write("Sfx/vacuum.wav", normalise(b, 0.3))

    # Watering a plant: a soft gurgling pour and a few drops.
    b = buffer(0.85)
    add_swell(b, 0, 0.8, 0.6, seed=41, smooth=0.94, attack=0.06, release=0.3, tremolo=(13.0, 0.6))
    for k, (t, n) in enumerate(((0.18, "E6"), (0.41, "B5"), (0.62, "G6"))):
        add_tone(b, t, 0.12, note(n), 0.18, attack=0.002, decay=0.03, partials=SOFT)
        add_noise(b, t, 0.01, 0.05, 0.002, seed=42 + k, smooth=0.5)
    write("Sfx/watering.wav", normalise(b, 0.3))


def loop(rel, bpm, chords, bass, melody, seed):
    """Four bars of 4/4: a soft chord on each half bar, a bass note per beat, a sparse melody, light brushes."""
    beat = 60.0 / bpm
    bars = len(chords)
    b = buffer(bars * 4 * beat)
    for bar, chord in enumerate(chords):
        for half in range(2):
            t = (bar * 4 + half * 2) * beat
            for n in chord:
                add_tone(b, t, 2.4 * beat, note(n), 0.12, attack=0.02, decay=1.2 * beat, partials=PIANO, wrap=True)
        for k in range(4):
            t = (bar * 4 + k) * beat
            add_tone(b, t, 0.9 * beat, note(bass[bar][k % len(bass[bar])]), 0.22, attack=0.01, decay=0.5 * beat,
                     partials=((1, 1.0), (2, 0.25)), wrap=True)
    for start, length, n in melody:
        add_tone(b, start * beat, length * beat + 0.3, note(n), 0.16, attack=0.01, decay=0.8 * beat, partials=SOFT, wrap=True)
    rnd = random.Random(seed)
    for k in range(bars * 8):
        t = k * beat / 2
        amp = 0.05 if k % 2 else 0.03
        start = int(t * RATE)
        y = 0.0
        for i in range(int(0.06 * RATE)):
            y = 0.3 * y + 0.7 * rnd.uniform(-1, 1)
            b[(start + i) % len(b)] += amp * math.exp(-i / RATE / 0.015) * y
    write(rel, normalise(b, 0.35))


def music():
    loop("Music/loop_lobby.wav", 100,
         [("C4", "E4", "G4", "B4"), ("A3", "C4", "E4", "G4"), ("F3", "A3", "C4", "E4"), ("G3", "B3", "D4", "F4")],
         [("C3", "G2"), ("A2", "E2"), ("F2", "C3"), ("G2", "D3")],
         [(0, 1, "E5"), (1.5, 0.5, "D5"), (2, 2, "C5"), (4, 1, "E5"), (5, 1, "G5"), (6, 2, "A5"),
          (8, 1.5, "A5"), (10, 1, "G5"), (11, 1, "E5"), (12, 2, "D5"), (14, 2, "G4")], seed=31)
    loop("Music/loop_morning.wav", 112,
         [("F3", "A3", "C4", "E4"), ("D3", "F3", "A3", "C4"), ("Bb2", "D3", "F3", "A3"), ("C3", "E3", "G3", "Bb3")],
         [("F2", "C3"), ("D2", "A2"), ("Bb1", "F2"), ("C2", "G2")],
         [(0, 0.5, "A4"), (0.5, 0.5, "C5"), (1, 1, "F5"), (3, 1, "E5"), (4, 2, "D5"), (6, 1, "C5"), (7, 1, "A4"),
          (8, 1, "Bb4"), (9, 1, "D5"), (10, 2, "F5"), (12, 1, "E5"), (13, 1, "G5"), (14, 2, "C5")], seed=32)
    loop("Music/loop_evening.wav", 92,
         [("D4", "F4", "A4", "C5"), ("G3", "B3", "D4", "F4"), ("C4", "E4", "G4", "B4"), ("A3", "C4", "E4", "G4")],
         [("D2", "A2"), ("G2", "D3"), ("C3", "G2"), ("A2", "E2")],
         [(0, 2, "F5"), (2, 1, "E5"), (3, 1, "D5"), (4, 3, "B4"), (8, 1, "C5"), (9, 1, "E5"), (10, 2, "G5"),
          (12, 2, "E5"), (14, 1, "C5"), (15, 1, "A4")], seed=33)


if __name__ == "__main__":
    sfx()
    music()
