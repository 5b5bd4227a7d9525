#!/bin/sh
# Rebuilds the sound fixtures: 3.000 s of a stereo tone (440 Hz left, 660 Hz right) at 44.1 kHz,
# encoded by lame (MP3) and sox (Ogg Vorbis). The tests read the committed files and need neither tool.
set -e
cd "$(dirname "$0")"
python3 - <<'PY'
import math, struct, wave
sr = 44100
with wave.open('tone3s.wav', 'wb') as w:
    w.setnchannels(2); w.setsampwidth(2); w.setframerate(sr)
    w.writeframes(b''.join(struct.pack('<hh', int(9000 * math.sin(2 * math.pi * 440 * i / sr)),
                                       int(9000 * math.sin(2 * math.pi * 660 * i / sr))) for i in range(3 * sr)))
PY
lame --quiet -b 64 --resample 44.1 tone3s.wav tone3s.mp3
sox tone3s.wav tone3s.ogg
rm tone3s.wav
