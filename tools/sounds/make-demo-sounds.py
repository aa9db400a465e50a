#!/usr/bin/env python3
"""Makes the demo game's sounds: two looping background tunes, two effects and two voices, as 16-bit mono WAV.

Writes them under content/game/Assets/Res/UI/Music (Music_Bg, Music_Sound/Sound_Demo, Music_Voice/Voice_Demo),
where the script "Demo/MusicMgr" finds them by id. Deterministic: the same bytes every run (no clock, a fixed
noise generator). Usage: python3 tools/sounds/make-demo-sounds.py
"""
import math, os, struct

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "game", "Assets", "Res", "UI", "Music")


def write(rel, rate, samples):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    head = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    head += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    head += b"data" + struct.pack("<I", len(data))
    with open(path, "wb") as f:
        f.write(head + data)
    print(f"{rel}: {len(samples) / rate:.2f} s")


def note(freq, t, length):
    """A plucked tone: quick attack, exponential fall, a little of the octave; silent at both ends."""
    if t < 0 or t >= length:
        return 0.0
    env = min(1.0, t / 0.01) * math.exp(-3.0 * t / length) * min(1.0, (length - t) / 0.02)
    return env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))


def tune(rate, beats, bpm, melody, bass):
    """A loop of `beats` beats: every note ends inside the loop, so that it starts over without a click."""
    beat = 60.0 / bpm
    n = int(rate * beats * beat)
    out = []
    for i in range(n):
        t = i / rate
        s = 0.0
        for k, f in enumerate(melody):
            if f:
                s += 0.32 * note(f, t - k * beat / 2, beat / 2)
        for k, f in enumerate(bass):
            s += 0.28 * note(f, t - k * beat * 2, beat * 2)
        out.append(s)
    return out


def hz(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12.0)


class Noise:
    """A linear congruential generator: the same noise every run."""

    def __init__(self, seed):
        self.x = seed

    def next(self):
        self.x = (1103515245 * self.x + 12345) & 0x7FFFFFFF
        return self.x / 0x3FFFFFFF - 1.0


def hit(rate):
    noise, out, low = Noise(7), [], 0.0
    length = 0.28
    for i in range(int(rate * length)):
        t = i / rate
        low += 0.25 * (noise.next() - low)  # a softened noise burst over a falling thump
        thump = math.sin(2 * math.pi * (90 - 120 * t) * t)
        out.append(math.exp(-18 * t) * min(1.0, (length - t) / 0.01) * (0.6 * low + 0.5 * thump))
    return out


def chime(rate):
    out = []
    length = 0.7
    for i in range(int(rate * length)):
        t = i / rate
        env = min(1.0, t / 0.004) * math.exp(-5 * t) * min(1.0, (length - t) / 0.02)
        out.append(env * 0.45 * (math.sin(2 * math.pi * 1318.5 * t) + 0.5 * math.sin(2 * math.pi * 1975.5 * t) + 0.25 * math.sin(2 * math.pi * 2637 * t)))
    return out


def voice(rate, length, pitch, vowels):
    """A voice-like sound: a buzz whose harmonics are shaped by vowel formants that glide from one to the next."""
    formants = {"a": (800, 1150, 2900), "e": (400, 1600, 2700), "i": (300, 2300, 3000), "o": (450, 800, 2830), "u": (325, 700, 2530)}
    out, phase = [], 0.0
    n = int(rate * length)
    for i in range(n):
        t = i / rate
        pos = t / length * (len(vowels) - 1)
        a, b = formants[vowels[int(pos)]], formants[vowels[min(int(pos) + 1, len(vowels) - 1)]]
        w = pos - int(pos)
        f1, f2, f3 = (a[k] * (1 - w) + b[k] * w for k in range(3))
        f0 = pitch * (1 + 0.08 * math.sin(2 * math.pi * 1.3 * t)) * (1.1 - 0.2 * t / length)
        phase += f0 / rate
        s = 0.0
        for h in range(1, 24):
            fh = h * f0
            if fh > rate / 2:
                break
            gain = sum(1.0 / (1 + ((fh - f) / (60 + f / 12)) ** 2) for f in (f1, f2, f3))
            s += gain / h * math.sin(2 * math.pi * h * phase)
        syllable = 0.55 + 0.45 * math.sin(math.pi * ((t * 4.0) % 1.0))
        env = min(1.0, t / 0.03) * min(1.0, (length - t) / 0.08)
        out.append(0.6 * env * syllable * s)
    return out


def main():
    music_rate, fx_rate = 16000, 22050
    # C major and A minor phrases of eight beats each, looped by the background-music source.
    write("Music_Bg/bg_town.wav", music_rate, tune(music_rate, 8, 112,
          [hz(3), hz(7), hz(10), hz(7), hz(5), hz(8), hz(12), hz(8), hz(3), hz(7), hz(10), hz(15), hz(14), hz(10), hz(7), 0],
          [hz(-21), hz(-16), hz(-21), hz(-14)]))
    write("Music_Bg/bg_field.wav", music_rate, tune(music_rate, 8, 96,
          [hz(0), hz(3), hz(7), hz(12), hz(10), hz(7), hz(3), hz(5), hz(0), hz(3), hz(8), hz(7), hz(5), hz(3), hz(2), 0],
          [hz(-24), hz(-19), hz(-17), hz(-24)]))
    write("Music_Sound/Sound_Demo/demo_hit_01.wav", fx_rate, hit(fx_rate))
    write("Music_Sound/Sound_Demo/demo_chime_01.wav", fx_rate, chime(fx_rate))
    write("Music_Voice/Voice_Demo/demo_voice_01.wav", fx_rate, voice(fx_rate, 1.2, 180, "aeio"))
    write("Music_Voice/Voice_Demo/demo_voice_02.wav", fx_rate, voice(fx_rate, 0.9, 130, "oua"))


if __name__ == "__main__":
    main()
