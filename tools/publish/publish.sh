#!/usr/bin/env bash
# Builds the release archives: a self-contained game per platform (no .NET needed on the player's machine) with its
# content, LICENSE and the third-party licences, packed as whirlwind-VERSION-RID.tar.gz (Linux) or .zip (others).
#
#   bash tools/publish/publish.sh [--out DIR] [--no-ready-to-run] [RID ...]
#
# RIDs: linux-x64 win-x64 osx-arm64 osx-x64 (the default is all four). DIR defaults to artifacts/ in the repository.
# Needs the .NET SDK and, for the .zip archives, zip. Each build happens in a temporary folder, so the repository's
# own bin/ and obj/ are left alone, and an archive replaces an older one of the same name only once it is complete.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
here="$repo/tools/publish"
out="$repo/artifacts"
ready_to_run=true
# The runtime packs of every platform are served at this version; the published game carries this runtime.
runtime_version=10.0.12
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "publish: --out needs a folder" >&2; exit 2; }
      out=$2; shift 2 ;;
    --no-ready-to-run) ready_to_run=false; shift ;;
    linux-x64 | win-x64 | osx-arm64 | osx-x64) rids+=("$1"); shift ;;
    -h | --help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  if [ "$rid" != linux-x64 ] && ! command -v zip >/dev/null 2>&1; then
    echo "publish: the $rid archive is a .zip, and zip is not installed (apt-get install zip)" >&2
    exit 2
  fi
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

project="$repo/src/Whirlwind.Desktop/Whirlwind.Desktop.csproj"
version=$(dotnet msbuild "$project" -nologo -p:Configuration=Release -t:WhirlwindVersionFromTag -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
package_version() { sed -n "s/.*PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*/\1/p" "$repo/Directory.Packages.props"; }

work=$(mktemp -d "${TMPDIR:-/tmp}/whirlwind-publish.XXXXXX")
trap 'rm -rf "$work"' EXIT

# Every file of the build must be the runtime's, the game's own or a library whose licence goes into the archive.
check_every_file_is_known() {
  local stage=$1 framework_list=$2 file
  while IFS= read -r file; do
    case "$file" in
      whirlwind | whirlwind.exe | whirlwind.dll | whirlwind.deps.json | whirlwind.runtimeconfig.json | Whirlwind.*.dll) ;;
      # The ready-to-run build's native code of the runtime, the libraries and the game together (see below).
      whirlwind.r2r.dll) ;;
      Jitter2.dll | Raylib-cs.dll | System.CommandLine.dll | libraylib.so | raylib.dll | libraylib.dylib) ;;
      *)
        if ! grep -qF "/$file\"" "$framework_list"; then
          echo "publish: $file is in the build but neither the runtime's, the game's nor a library with a known licence;" >&2
          echo "         add its licence under tools/publish/licenses and name it in this script" >&2
          exit 1
        fi ;;
    esac
  done < <(cd "$stage" && find . -maxdepth 1 -type f -printf '%f\n')
}

write_notices() {
  local stage=$1 rid=$2 file
  {
    echo "Whirlwind $version ($rid) ships these works of others. Their licence texts are in licenses/."
    echo
    echo "Libraries"
    echo "- .NET runtime $runtime_version (the runtime and its libraries in this folder): MIT."
    echo "  licenses/dotnet-LICENSE.TXT, licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
    echo "- Jitter2 $(package_version Jitter2) (Jitter2.dll, the physics): MIT. licenses/Jitter2-LICENSE.txt, licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
    echo "- Raylib-cs $(package_version Raylib-cs) (Raylib-cs.dll, the window, drawing and sound binding): zlib. licenses/Raylib-cs-LICENSE.txt"
    echo "- raylib 5.5 (the native raylib library, with the libraries built into it): zlib. licenses/raylib-LICENSE.txt"
    echo "- System.CommandLine $(package_version System.CommandLine) (System.CommandLine.dll): MIT. licenses/System.CommandLine-LICENSE.txt"
    echo
    echo "Content (fonts, flags and other data); each licence file lies beside the files it covers:"
    (cd "$stage" && find content -type f \( -iname '*LICENSE*' -o -iname '*LICENCE*' -o -iname '*COPYING*' -o -iname '*NOTICE*' \) | sort | sed 's/^/- /')
    echo
    echo "Everything else in content/ (textures, sounds, icons, ads, scenes) is the game's own, under LICENSE."
  } > "$stage/THIRD-PARTY-NOTICES.txt"
}

add_linux_desktop_files() {
  local stage=$1 icon size
  cp "$here/linux/whirlwind.desktop" "$here/linux/install-desktop-entry.sh" "$stage/"
  chmod +x "$stage/install-desktop-entry.sh"
  for icon in "$stage"/content/icons/whirlwind-*.png; do
    size=$(basename "$icon" .png)
    size=${size#whirlwind-}
    mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
    cp "$icon" "$stage/icons/hicolor/${size}x${size}/apps/whirlwind.png"
  done
}

for rid in "${rids[@]}"; do
  name="whirlwind-$version-$rid"
  stage="$work/$name"
  case "$rid" in
    linux-x64) native=libraylib.so; executable=whirlwind; archive="$name.tar.gz" ;;
    win-x64) native=raylib.dll; executable=whirlwind.exe; archive="$name.zip" ;;
    osx-*) native=libraylib.dylib; executable=whirlwind; archive="$name.zip" ;;
  esac
  echo "publish: $rid"
  # Ready to run as one composite image of the runtime, its libraries and the game: generic code over the game's own
  # types and the runtime's (a List of our structs, a Dictionary<int, int>) is precompiled too, where separate images
  # leave it to the JIT on the way to the first frame (730 methods, against 207 in the composite).
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:RuntimeFrameworkVersion="$runtime_version" -p:PublishReadyToRun="$ready_to_run" -p:PublishReadyToRunComposite="$ready_to_run" -p:DebugType=none \
    -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
    --artifacts-path "$work/build-$rid" -o "$stage" > "$work/build-$rid.log" 2>&1 \
    || { cat "$work/build-$rid.log" >&2; echo "publish: the $rid build failed" >&2; exit 1; }
  for file in "$executable" "$native" content/scenes/scenes.json content/icons/whirlwind-256.png; do
    [ -f "$stage/$file" ] || { echo "publish: the $rid build has no $file" >&2; exit 1; }
  done

  runtime_pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  check_every_file_is_known "$stage" "$runtime_pack/data/RuntimeList.xml"
  cp "$repo/LICENSE" "$stage/LICENSE"
  mkdir -p "$stage/licenses"
  cp "$runtime_pack/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.TXT"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
  jitter="$packages/jitter2/$(package_version Jitter2)"
  cp "$jitter/LICENSE" "$stage/licenses/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
  cp "$here"/licenses/*.txt "$stage/licenses/"
  write_notices "$stage" "$rid"
  if [ "$rid" = linux-x64 ]; then
    add_linux_desktop_files "$stage"
  fi

  rm -f "$work/$archive"
  if [ "$rid" = linux-x64 ]; then
    tar -C "$work" -czf "$work/$archive" --owner=0 --group=0 "$name"
  else
    (cd "$work" && zip -q -r -X "$archive" "$name")
  fi
  # Copied beside the old archive first, then renamed over it: a reader never sees half an archive.
  cp "$work/$archive" "$out/.$archive.tmp"
  mv -f "$out/.$archive.tmp" "$out/$archive"
  echo "publish: $out/$archive ($(du -h "$out/$archive" | cut -f1))"
done
