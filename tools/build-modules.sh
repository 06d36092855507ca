#!/usr/bin/env bash
# Packs the sample resource modules and lays them out for the local servers and the app:
#   out/res/                     the remote modules the DevServer serves (m/..., m.zip, release.txt,
#                                m/versioninfo.txt and m/versioninfo_by.txt)
#   out/streaming/keltoqua/m/    the packaged copy of each module (what the first-run copy and the
#                                packaged-root fallback read)
# The Lua scripts go in as the client reads them from a module: each "x.lua" as the scrambled asset
# "x.bytes" (staged by the app's "--stage-lua" command, then packed).
# Every module's list is signed ("files.dat.sha256" and "files.dat.sig" beside "files.dat") with the
# private key FISH_MODULE_SIGNING_KEY names, else with the development key keys/module-signing.pem,
# made on first use (keys/ is kept out of git). The public half goes to out/streaming/<product>/module_key.pem,
# where the app reads it as part of its packaged configuration.
# Each signed list carries its module's release number: FISH_MODULE_RELEASE when set, else the release
# already under out/res plus one for a module whose list changed (the same number when nothing changed).
# A number is never lowered. The client refuses a release older than the newest it took, so a broken
# release is rolled back by packing the old content under a higher number:
#   git checkout <good commit> -- content && FISH_MODULE_RELEASE=<broken release + 1> tools/build-modules.sh
# Usage: tools/build-modules.sh [--content DIR] [--out DIR] [--product NAME]
# Serve with: dotnet run --project tools/DevServer -- --res "$PWD/out/res" (an absolute path: dotnet run
# may start the server in another working folder). The server reads out/res/release.txt: the lobby then
# answers its release id and, for its bare "/res" address, the main module folder under it.
set -euo pipefail
cd "$(dirname "$0")/.."

content=content/modules
out=out
product=keltoqua
while [ $# -gt 0 ]; do
  case "$1" in
    --content) content="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --product) product="$2"; shift 2 ;;
    *) echo "usage: tools/build-modules.sh [--content DIR] [--out DIR] [--product NAME]" >&2; exit 2 ;;
  esac
done

signing_key=${FISH_MODULE_SIGNING_KEY:-keys/module-signing.pem}
public_key="${signing_key%.pem}.pub.pem"
if [ ! -f "$signing_key" ]; then
  if [ -n "${FISH_MODULE_SIGNING_KEY:-}" ]; then
    echo "build-modules: the signing key $signing_key does not exist" >&2
    exit 1
  fi
  echo "build-modules: making the development signing key $signing_key"
  dotnet run --project tools/Packer -c Release -- --new-key "$signing_key" "$public_key"
fi
if [ ! -f "$public_key" ]; then
  echo "build-modules: the public key $public_key beside $signing_key is missing" >&2
  exit 1
fi

res="$out/res"
streaming="$out/streaming/$product"
stage="$out/res.new"
lua_stage="$out/modules.stage"

# The modules as the client reads them: every Lua script as its scrambled .bytes asset.
rm -rf "$stage" "$lua_stage"
mkdir -p "$stage"
dotnet run --project app -c Release -- --stage-lua "$content" "$lua_stage"
# The sample game's pictures and sounds are drawn by a tool, not stored, and so are its room's level data
# (compiled tracks, monster table, formation tracks): they go straight into the staged module.
dotnet run --project tools/ArtGen -c Release -- --out "$lua_stage/MainGame/Art" --levels "$lua_stage/MainGame"
release_args=(--previous "$out/res")
if [ -n "${FISH_MODULE_RELEASE:-}" ]; then release_args+=(--release "$FISH_MODULE_RELEASE"); fi
dotnet run --project tools/Packer -c Release -- --content "$lua_stage" --out "$stage" --sign-key "$signing_key" "${release_args[@]}"
rm -rf "$lua_stage"

# The release id: the same modules give the same id, changed modules a new one (1 .. 2^31-1).
sum=$(cat "$stage"/*/files.dat | cksum | cut -d' ' -f1)
rid=$(( sum % 2147483646 + 1 ))
main=maingame
[ -d "$stage/$main" ] || main=$(cd "$stage" && ls -d */ 2>/dev/null | head -n1 | tr -d /)

for dir in "$stage"/*/; do
  m=$(basename "$dir")
  # What the start-up screen shows while a large download runs (10 characters at least).
  printf 'Resource release %s of module %s\n' "$rid" "$m" > "$dir/versioninfo.txt"
  cp "$dir/versioninfo.txt" "$dir/versioninfo_by.txt"
done
printf '[release]\nrid=%s\nmain_module=%s\n' "$rid" "$main" > "$stage/release.txt"

rm -rf "$res"
mv "$stage" "$res"

# The packaged copy: each module folder as the packer wrote it (no zip, no version texts).
mkdir -p "$streaming"
for dir in "$res"/*/; do
  m=$(basename "$dir")
  rm -rf "${streaming:?}/$m"
  mkdir -p "$streaming/$m"
  for f in "$dir"*; do
    case "$(basename "$f")" in
      versioninfo.txt|versioninfo_by.txt) ;;
      *) cp "$f" "$streaming/$m/" ;;
    esac
  done
done

# The app's module public key, merged into its packaged configuration at start.
cp "$public_key" "$streaming/module_key.pem"

echo "build-modules: release $rid, main module $main (signed with $signing_key)"
echo "  remote:   $res"
echo "  packaged: $streaming"
