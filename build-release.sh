#!/usr/bin/env bash
# Builds the releases a player downloads: self-contained single-file programs for Linux, Windows and
# macOS, packed into dist/ as zanqor-VERSION-<target>.tar.gz / .zip.
#
#   ./build-release.sh VERSION [TARGET...]     TARGET: linux-x64 win-x64 osx-arm64 (default: all three)
#
# The same commit and VERSION give byte-identical archives: the compiler is deterministic with the
# source folder mapped away, every time stamp in the archives is the commit's time (or
# SOURCE_DATE_EPOCH), and entries are written in a fixed order with fixed owners and modes.
# Any failure stops the script with the reason and a non-zero exit; an archive is moved into dist/
# only once it is complete.
set -euo pipefail

TARGETS_ALL=(linux-x64 win-x64 osx-arm64)

die() { echo "build-release: error: $*" >&2; exit 1; }
usage() {
  echo "usage: ./build-release.sh VERSION [TARGET...]" >&2
  echo "  VERSION  like 1.4.0 or 1.4.0-beta.2" >&2
  echo "  TARGET   ${TARGETS_ALL[*]} (default: all)" >&2
  exit 2
}

[ $# -ge 1 ] || usage
VERSION="$1"; shift
# The version ends up in file names, the bundle's Info.plist and the program, so only a plain
# MAJOR.MINOR.PATCH with an optional -prerelease of letters, digits and dots is taken.
if ! [[ "$VERSION" =~ ^(0|[1-9][0-9]{0,4})\.(0|[1-9][0-9]{0,4})\.(0|[1-9][0-9]{0,4})(-[0-9A-Za-z]+(\.[0-9A-Za-z]+)*)?$ ]]; then
  echo "build-release: error: '$VERSION' is not a version like 1.4.0 or 1.4.0-beta.2" >&2
  usage
fi
NUMERIC="${VERSION%%-*}"
IFS=. read -r V_MAJOR V_MINOR V_PATCH <<<"$NUMERIC"
# Assembly version parts are at most 65534.
for part in "$V_MAJOR" "$V_MINOR" "$V_PATCH"; do
  [ "$part" -le 65534 ] || { echo "build-release: error: version parts must be at most 65534" >&2; usage; }
done

TARGETS=()
if [ $# -eq 0 ]; then TARGETS=("${TARGETS_ALL[@]}"); fi
for t in "$@"; do
  case " ${TARGETS_ALL[*]} " in
    *" $t "*) case " ${TARGETS[*]-} " in *" $t "*) ;; *) TARGETS+=("$t") ;; esac ;;
    *) echo "build-release: error: unknown target '$t'" >&2; usage ;;
  esac
done

cd "$(dirname "${BASH_SOURCE[0]}")"
ROOT="$(pwd -P)"
DIST="$ROOT/dist"
WORK="$DIST/.build"

command -v dotnet >/dev/null 2>&1 || die "the .NET SDK (dotnet) is not on PATH"

# Every time stamp in the archives: the commit's time, so a rebuild of the same commit matches.
if [ -n "${SOURCE_DATE_EPOCH:-}" ]; then
  [[ "$SOURCE_DATE_EPOCH" =~ ^[0-9]+$ ]] || die "SOURCE_DATE_EPOCH must be a number of seconds"
  EPOCH="$SOURCE_DATE_EPOCH"
elif EPOCH="$(git -C "$ROOT" log -1 --format=%ct 2>/dev/null)" && [ -n "$EPOCH" ]; then
  :
else
  die "no commit to take the archives' time from; set SOURCE_DATE_EPOCH"
fi

# Uncommitted changes go into the archives but not into the time stamp: say so, since such archives
# will not match a later build of the same commit.
if [ -z "${SOURCE_DATE_EPOCH:-}" ] && [ -n "$(git -C "$ROOT" status --porcelain --untracked-files=no 2>/dev/null)" ]; then
  echo "build-release: warning: the checkout has uncommitted changes; these archives will not match a build of the commit" >&2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Build output of its own, away from the developer's bin/ and obj/ folders.
export ZANQOR_ARTIFACTS="$WORK/artifacts"

STAGE=""
cleanup() {
  local code=$?
  # A half-written archive never stays behind (the packer writes *.partial and renames when done).
  rm -f "$DIST"/*.partial
  if [ $code -ne 0 ]; then echo "build-release: stopped; logs are in ${WORK#"$ROOT"/}/" >&2; fi
}
trap cleanup EXIT

rm -rf "$WORK"
mkdir -p "$WORK" "$DIST"

# Runs a dotnet step with its output in a log; on failure shows the reason and stops.
run_step() {
  local what="$1" log="$2"; shift 2
  if ! "$@" >"$log" 2>&1; then
    echo "build-release: error: $what failed:" >&2
    # The compiler and NuGet put the reason on lines with 'error'; show those, else the log's end.
    if grep -qE ': error |error NU|error NETSDK' "$log"; then
      grep -E ': error |error NU|error NETSDK' "$log" | sed 's/^ *//' | sort -u | head -20 >&2
    else
      tail -20 "$log" >&2
    fi
    if grep -qE 'NETSDK1112|NETSDK1094|NETSDK1083|Microsoft\.NETCore\.App\.(Runtime|Host)\.|Microsoft\.AspNetCore\.App\.Runtime\.' "$log"; then
      local packs
      packs="$(grep -oE 'Microsoft\.(NETCore|AspNetCore)\.App\.(Runtime|Host)\.[A-Za-z0-9.-]*[A-Za-z0-9]' "$log" | sort -u | tr '\n' ' ')"
      echo "build-release: the .NET runtime pack for this target could not be found or restored${packs:+: $packs}" >&2
      echo "  (it comes from the NuGet feed; check that the feed serves it for this SDK)" >&2
    fi
    exit 1
  fi
}

echo "build-release: $VERSION for ${TARGETS[*]} (time stamp $EPOCH)"

# The helper that draws the icons and writes the archives.
TOOL_DIR="$WORK/tool"
run_step "building the release helper" "$WORK/tool.log" \
  dotnet build "$ROOT/tools/Zanqor.Release/Zanqor.Release.csproj" -c Release -o "$TOOL_DIR"
tool() { dotnet "$TOOL_DIR/Zanqor.Release.dll" "$@"; }

ICONS="$WORK/icons"
tool icons "$ROOT/assets/icon.svg" "$ICONS" || die "drawing the icons from assets/icon.svg failed"

# Compiler settings that keep the program's bytes independent of where and when it is built.
COMMON_PROPS=(
  -p:Version="$VERSION"
  -p:AssemblyVersion="$NUMERIC.0"
  -p:FileVersion="$NUMERIC.0"
  -p:InformationalVersion="$VERSION"
  -p:IncludeSourceRevisionInInformationalVersion=false
  -p:Deterministic=true
  -p:PathMap="$ROOT=/_/"
  -p:DebugType=embedded
  -p:EnableSourceLink=false
  -p:EnableSourceControlManagerQueries=false
  -p:GenerateDocumentationFile=false
  -p:PublishSingleFile=true
  -p:SelfContained=true
  -p:UseAppHost=true
)

publish() {
  local rid="$1" out="$2"; shift 2
  run_step "restoring for $rid (including the .NET runtime pack)" "$WORK/$rid-restore.log" \
    dotnet restore "$ROOT/src/Zanqor.Desktop/Zanqor.Desktop.csproj" -r "$rid" -p:SelfContained=true -p:PublishSingleFile=true
  run_step "publishing for $rid" "$WORK/$rid-publish.log" \
    dotnet publish "$ROOT/src/Zanqor.Desktop/Zanqor.Desktop.csproj" -c Release -r "$rid" --no-restore \
      -o "$out" "${COMMON_PROPS[@]}" "$@"
  [ -f "$out/Zanqor.Desktop" ] || [ -f "$out/Zanqor.Desktop.exe" ] || die "publishing for $rid made no program"
  [ -d "$out/assets/tables" ] && [ -d "$out/assets/sprites" ] || die "publishing for $rid left out the assets"
}

# Copies what a player needs from the publish folder: the program (renamed), the native libraries
# and the assets; debug symbols stay behind (the program's own are embedded in it).
copy_program() {
  local from="$1" to="$2" program="$3" name="$4"
  mkdir -p "$to"
  cp "$from/$program" "$to/$name"
  chmod 755 "$to/$name"
  local f
  for f in "$from"/*; do
    local base; base="$(basename "$f")"
    case "$base" in
      "$program"|*.pdb|*.dbg|*.dSYM|assets) ;;
      *) [ -f "$f" ] || die "unexpected folder '$base' in the publish output"; cp "$f" "$to/$base"; chmod 644 "$to/$base" ;;
    esac
  done
  cp -R "$from/assets" "$to/assets"
  chmod -R u+rwX,go+rX,go-w "$to/assets"
}

pack() {
  local format="$1" folder="$2" archive="$3"
  tool pack "$format" "$folder" "$archive" "$EPOCH" || die "packing $(basename "$archive") failed"
}

build_linux() {
  local rid=linux-x64 name="zanqor-$VERSION-linux-x64"
  local out="$WORK/$rid/publish" stage="$WORK/$rid/stage"
  rm -f "$DIST/$name.tar.gz"
  publish "$rid" "$out"
  local top="$stage/$name"
  copy_program "$out" "$top" Zanqor.Desktop zanqor
  cp "$ROOT/assets/fonts/DejaVuSans-LICENSE.txt" "$top/"
  cp "$ROOT/packaging/linux/zanqor.desktop" "$top/zanqor.desktop"
  cp "$ROOT/packaging/linux/install.sh" "$top/install.sh"
  cp "$ICONS/zanqor.png" "$top/zanqor.png"
  chmod 644 "$top/DejaVuSans-LICENSE.txt" "$top/zanqor.desktop" "$top/zanqor.png"
  chmod 755 "$top/install.sh"
  pack tar.gz "$stage" "$DIST/$name.tar.gz"
}

build_windows() {
  local rid=win-x64 name="zanqor-$VERSION-win-x64"
  local out="$WORK/$rid/publish" stage="$WORK/$rid/stage"
  rm -f "$DIST/$name.zip"
  # The icon goes into the program's resources, which the SDK copies into Zanqor.exe.
  publish "$rid" "$out" -p:ApplicationIcon="$ICONS/zanqor.ico"
  local top="$stage/$name"
  copy_program "$out" "$top" Zanqor.Desktop.exe Zanqor.exe
  cp "$ROOT/assets/fonts/DejaVuSans-LICENSE.txt" "$top/"
  chmod 644 "$top/DejaVuSans-LICENSE.txt"
  pack zip "$stage" "$DIST/$name.zip"
}

build_macos() {
  local rid=osx-arm64 name="zanqor-$VERSION-osx-arm64"
  local out="$WORK/$rid/publish" stage="$WORK/$rid/stage"
  rm -f "$DIST/$name.zip"
  publish "$rid" "$out"
  local contents="$stage/Zanqor.app/Contents"
  # The program looks for assets/ beside itself, so they sit in Contents/MacOS with it.
  copy_program "$out" "$contents/MacOS" Zanqor.Desktop Zanqor
  mkdir -p "$contents/Resources"
  cp "$ICONS/zanqor.icns" "$contents/Resources/Zanqor.icns"
  cp "$ROOT/assets/fonts/DejaVuSans-LICENSE.txt" "$contents/Resources/"
  # macOS takes only numbers in the bundle's version keys; the full version goes in the info string.
  sed -e "s/@VERSION@/$VERSION/g" -e "s/@SHORT_VERSION@/$NUMERIC/g" \
    "$ROOT/packaging/macos/Info.plist" >"$contents/Info.plist"
  printf 'APPL????' >"$contents/PkgInfo"
  chmod 644 "$contents/Info.plist" "$contents/PkgInfo" "$contents/Resources/"*
  pack zip "$stage" "$DIST/$name.zip"
}

for t in "${TARGETS[@]}"; do
  case "$t" in
    linux-x64) build_linux ;;
    win-x64) build_windows ;;
    osx-arm64) build_macos ;;
  esac
done

echo "build-release: done"
for t in "${TARGETS[@]}"; do
  for f in "$DIST"/zanqor-"$VERSION"-"$t".*; do
    [ -f "$f" ] || continue
    if command -v sha256sum >/dev/null 2>&1; then (cd "$DIST" && sha256sum "$(basename "$f")")
    else (cd "$DIST" && shasum -a 256 "$(basename "$f")"); fi
  done
done
