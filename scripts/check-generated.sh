#!/usr/bin/env bash
# Re-runs every content generator of tools/ into a temporary folder and compares what they write with what is
# committed under assets/. Fails (exit 1) when a generated file differs, is missing, or when a file sits in a
# generated folder that no generator writes and that is not listed as hand-written in tools/README.md.
# Needs python3 (standard library only). Prints one line at the end: "generated content: OK" or the failures.
set -uo pipefail
cd "$(dirname "$0")/.."

if ! command -v python3 >/dev/null 2>&1; then
  echo "generated content: python3 is not on PATH" >&2
  exit 1
fi

# Every generator, in the order they build on each other (sprites before the layouts that name them).
generators=(
  tools/art/generate.py
  tools/art/ui_layouts.py
  tools/art/orvo_ui.py
  tools/artgen/make_skeletons.py
  tools/levels/make_levels.py
  tools/levels/make_test_level.py
  tools/fonts/make_emoji_font.py
)
# Folders whose files all come from the generators, and the hand-written files inside them.
generated_dirs=(assets/Sprites assets/Sounds assets/Animations assets/UI assets/Level assets/orvo_icon assets/navigation assets/orvo_ui)
hand_written=(assets/Sounds/TrackList.json assets/Animations/sample_actor.json assets/UI/SampleUIView.json)

# Two PNGs hold the same picture when their header and their uncompressed image data are equal: another zlib
# build may pack the same pixels into other bytes.
same_png() {
  python3 - "$1" "$2" <<'PY'
import struct, sys, zlib
def content(path):
    data, i, parts, idat = open(path, "rb").read(), 8, [], b""
    while i + 8 <= len(data):
        n, tag = struct.unpack(">I", data[i:i + 4])[0], data[i + 4:i + 8]
        body = data[i + 8:i + 8 + n]
        i += 12 + n
        if tag == b"IDAT":
            idat += body
        else:
            parts.append((tag, body))
    return parts, zlib.decompress(idat) if idat else b""
sys.exit(0 if content(sys.argv[1]) == content(sys.argv[2]) else 1)
PY
}

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
fail=0
for g in "${generators[@]}"; do
  if ! KESTROLAN_ASSETS_OUT="$out" PYTHONHASHSEED=0 PYTHONDONTWRITEBYTECODE=1 python3 "$g" >"$out.log" 2>&1; then
    echo "generated content: $g failed:" >&2
    cat "$out.log" >&2
    fail=1
  fi
done
rm -f "$out.log"

# Each generated file must be committed exactly as generated.
while IFS= read -r -d '' f; do
  rel=${f#"$out"/}
  if [ ! -f "assets/$rel" ]; then
    echo "generated content: assets/$rel is generated but not committed" >&2
    fail=1
  elif ! cmp -s "$f" "assets/$rel" && ! { [[ "$rel" == *.png ]] && same_png "$f" "assets/$rel"; }; then
    echo "generated content: assets/$rel differs from what its generator writes (edited by hand? rerun the generator)" >&2
    fail=1
  fi
done < <(find "$out" -type f -print0)

# Nothing else may sit in the generated folders.
for d in "${generated_dirs[@]}"; do
  while IFS= read -r -d '' f; do
    rel=${f#assets/}
    [ -f "$out/$rel" ] && continue
    keep=0
    for h in "${hand_written[@]}"; do [ "$f" = "$h" ] && keep=1; done
    if [ "$keep" = 0 ]; then
      echo "generated content: $f is in a generated folder but no generator writes it" >&2
      fail=1
    fi
  done < <(find "$d" -type f -print0)
done

if [ "$fail" = 0 ]; then
  echo "generated content: OK"
else
  echo "generated content: FAILED (see above)"
fi
exit "$fail"
