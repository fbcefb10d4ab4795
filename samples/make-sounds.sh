#!/bin/sh
# Synthesises the sample game's music and effects and the shell's built-in click, and encodes them to small mono
# Ogg Vorbis files. Everything is made here from sine, square and noise tones, so the sounds are our own.
# Needs sox and oggenc (Debian: apt-get install sox vorbis-tools). Run from anywhere; it writes:
#   samples/content/Sounds/BGM/{BGM,BGM2,Battle}.ogg   music (loops of about 8 s)
#   samples/content/Sounds/SE/<name>.ogg               the click and every clip static_sfx_table names
#   src/Quillfort.Shell/BuiltIn/Default/ClickTip.ogg   the built-in click every effect falls back to
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
out="$here/content/Sounds"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT INT TERM
for tool in sox soxi oggenc bc; do
  command -v "$tool" >/dev/null || { echo "make-sounds: $tool is missing (apt-get install sox vorbis-tools)" >&2; exit 1; }
done
mkdir -p "$out/BGM" "$out/SE" "$root/src/Quillfort.Shell/BuiltIn/Default"
rate=22050

# One note: NAME FREQ SECONDS [WAVE] -> $work/NAME.wav, with a short fade so notes join without clicks.
note() {
  sox -n -r $rate -c 1 "$work/$1.wav" synth "$3" "${4:-sine}" "$2" fade q 0.01 "$3" 0.05 vol 0.5
}

# A melody from "freq:seconds" pairs (0 is a rest), mixed over a drone, to NAME.wav.
tune() {
  name=$1; drone=$2; shift 2
  parts=""
  i=0
  for n in "$@"; do
    f=${n%%:*}; d=${n##*:}
    if [ "$f" = 0 ]; then
      sox -n -r $rate -c 1 "$work/$name.$i.wav" trim 0 "$d"
    else
      note "$name.$i" "$f" "$d" triangle
    fi
    parts="$parts $work/$name.$i.wav"
    i=$((i + 1))
  done
  sox $parts "$work/$name.melody.wav"
  len=$(soxi -D "$work/$name.melody.wav")
  sox -n -r $rate -c 1 "$work/$name.drone.wav" synth "$len" sine "$drone" sine "$(echo "$drone * 1.5" | bc)" vol 0.18
  sox -m "$work/$name.melody.wav" "$work/$name.drone.wav" "$work/$name.wav" fade 0.05 "$len" 0.3 norm -3
}

enc() { sox "$1" -b 16 -e signed-integer "$1.pcm.wav"; oggenc -Q -q 0 -o "$2" "$1.pcm.wav"; }

# Lobby: calm, in C major. Second lobby theme: in A minor. Battle: faster, square-wave, over a low drum of noise.
tune BGM 130.81 523.25:0.5 659.25:0.5 783.99:0.5 659.25:0.5 698.46:0.5 880:0.5 783.99:1 \
  523.25:0.5 587.33:0.5 659.25:0.5 523.25:0.5 587.33:0.5 493.88:0.5 523.25:1
tune BGM2 110 440:0.75 523.25:0.25 659.25:0.5 587.33:0.5 523.25:0.5 493.88:0.5 440:1 \
  392:0.5 440:0.5 523.25:0.5 493.88:0.5 440:1 0:1
tune Battle.melody 73.42 293.66:0.25 293.66:0.25 349.23:0.25 440:0.25 587.33:0.5 523.25:0.25 440:0.25 \
  466.16:0.5 440:0.25 349.23:0.25 392:0.5 293.66:0.5 293.66:0.25 293.66:0.25 349.23:0.25 440:0.25 \
  587.33:0.5 659.25:0.25 698.46:0.25 659.25:0.5 587.33:1.5
len=$(soxi -D "$work/Battle.melody.wav")
sox -n -r $rate -c 1 "$work/beat.wav" synth 0.25 brownnoise fade q 0.002 0.25 0.2 vol 0.6 pad 0 0.25
beats=$(echo "$len / 0.5" | bc)
sox "$work/beat.wav" "$work/drums.wav" repeat "$beats"
sox -m "$work/Battle.melody.wav" "$work/drums.wav" "$work/Battle.wav" trim 0 "$len" norm -3
for m in BGM BGM2 Battle; do enc "$work/$m.wav" "$out/BGM/$m.ogg"; done

# Effects. fx NAME SOX-SYNTH-ARGS... -> SE/NAME.ogg
fx() {
  name=$1; shift
  sox -n -r $rate -c 1 "$work/se.$name.wav" "$@" norm -3
  enc "$work/se.$name.wav" "$out/SE/$name.ogg"
}
fx click    synth 0.06 sine 1800 fade q 0.002 0.06 0.05
fx coin     synth 0.25 square 1318.5 square 1975.5 fade q 0.005 0.25 0.15 vol 0.4
fx levelup  synth 0.6 sine 523.25-1046.5 fade q 0.01 0.6 0.2
fx build    synth 0.35 brownnoise synth 0.35 sine amod 12 fade q 0.005 0.35 0.2
fx upgrade  synth 0.5 triangle 392-784 fade q 0.01 0.5 0.2
fx attack   synth 0.2 pinknoise highpass 1500 fade q 0.005 0.2 0.15
fx hit      synth 0.15 brownnoise lowpass 800 fade q 0.002 0.15 0.12
fx die      synth 0.7 sawtooth 440-110 fade q 0.01 0.7 0.4 vol 0.5
fx spawn    synth 0.4 sine 220-880 fade q 0.05 0.4 0.1
fx victory  synth 1.0 triangle 523.25 triangle 659.25 triangle 783.99 fade q 0.02 1.0 0.4
fx defeat   synth 1.0 sawtooth 293.66-146.83 fade q 0.02 1.0 0.5 vol 0.5
fx chest    synth 0.5 sine 659.25 sine 987.77 tremolo 10 fade q 0.01 0.5 0.25

# The built-in click: a softer, lower tap than the sample's own click, so a fallback can be told apart by ear.
sox -n -r $rate -c 1 "$work/ClickTip.wav" synth 0.08 sine 1200 fade q 0.002 0.08 0.07 norm -3
enc "$work/ClickTip.wav" "$root/src/Quillfort.Shell/BuiltIn/Default/ClickTip.ogg"
echo "make-sounds: $(find "$out" -name '*.ogg' | wc -l) clips in $out, and the built-in click"
