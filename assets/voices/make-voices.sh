#!/bin/sh
# Makes the station announcer's phrases: spoken once with espeak-ng, given a loudspeaker's
# narrow band and a little hall echo with sox, and packed small with oggenc. The game only
# reads the .ogg files here; run this again only to change a voice.
set -eu
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

say() { # file, text
    espeak-ng -v en-gb -s 150 -p 45 -w "$tmp/raw.wav" "$2"
    sox "$tmp/raw.wav" -r 22050 -c 1 "$tmp/pa.wav" highpass 280 lowpass 3600 reverb 25 50 60 gain -n -2
    oggenc -Q -q 1 -o "$1.ogg" "$tmp/pa.wav"
}

say departing_to "The coach departing to"
say from_platform "from platform"
say last_call_to "Last call for the coach to"

# City names in city-id order, as an English announcer says them.
i=0
for name in Amsterdam Barcelona Berlin Bern Bordeaux Brussels Budapest "Clooj Napoca" \
            Frankfurt Hamburg Lyon Madrid Milan Munich Paris Prague Rome \
            Venice Warsaw Vienna Copenhagen Stockholm London; do
    say "$(printf 'city_%02d' "$i")" "$name"
    i=$((i + 1))
done

# The platform numbers the stations use.
n=1
for word in one two three four five six seven eight nine; do
    say "number_$n" "$word"
    n=$((n + 1))
done
