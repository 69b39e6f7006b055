#!/usr/bin/env bash
# Installs Tapjam as a desktop application under PREFIX (default ~/.local):
#   PREFIX/lib/tapjam/                 the program, published self-contained and trimmed for this machine
#   PREFIX/bin/tapjam                  a link to it
#   PREFIX/share/applications/tapjam.desktop
#   PREFIX/share/icons/hicolor/*/apps/tapjam.{png,svg}
# Usage: packaging/install.sh [PREFIX]        build and install (needs the .NET 10 SDK)
#        packaging/install.sh --uninstall [PREFIX]
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"

uninstall=0
prefix=""
for arg in "$@"; do
  case "$arg" in
    --uninstall) uninstall=1 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "install.sh: unknown option '$arg' (see --help)" >&2; exit 2 ;;
    *) if [ -n "$prefix" ]; then echo "install.sh: one PREFIX only (see --help)" >&2; exit 2; fi; prefix="$arg" ;;
  esac
done
if [ -z "$prefix" ]; then
  if [ -z "${HOME:-}" ]; then echo "install.sh: HOME is not set; name a PREFIX" >&2; exit 2; fi
  prefix="$HOME/.local"
fi
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac

lib="$prefix/lib/tapjam"
bin="$prefix/bin/tapjam"
desktop="$prefix/share/applications/tapjam.desktop"
icons="$prefix/share/icons/hicolor"
sizes="48x48 128x128 256x256"

refresh_caches() {
  # The desktop's menus and icon themes pick the changes up sooner with fresh caches; neither is required.
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icons/index.theme" ]; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

if [ "$uninstall" = 1 ]; then
  # Only what this script installed: the program folder is removed only when it holds the program.
  if [ -d "$lib" ] && [ -x "$lib/Tapjam" ]; then rm -rf "$lib"; fi
  if [ -L "$bin" ]; then rm -f "$bin"; fi
  rm -f "$desktop" "$icons/scalable/apps/tapjam.svg"
  for s in $sizes; do rm -f "$icons/$s/apps/tapjam.png"; done
  refresh_caches
  echo "Tapjam removed from $prefix (your preferences, recordings and songs are kept)"
  exit 0
fi

# The runtime identifier of this machine, for a self-contained build.
case "$(uname -m)" in
  x86_64|amd64) arch=x64 ;;
  aarch64|arm64) arch=arm64 ;;
  armv7l|armv7*|armhf) arch=arm ;;
  *) echo "install.sh: no .NET build for the processor '$(uname -m)'" >&2; exit 1 ;;
esac
os=linux
if (ldd --version 2>&1 || true) | grep -qi musl; then os=linux-musl; fi
rid="$os-$arch"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "install.sh: the .NET 10 SDK (dotnet) is needed to build Tapjam; see https://dotnet.microsoft.com/download" >&2
  exit 1
fi

stage="$(mktemp -d "${TMPDIR:-/tmp}/tapjam-install.XXXXXX")"
trap 'rm -rf "$stage"' EXIT
echo "Building Tapjam for $rid ..."
# Style and analysis warnings stay warnings here: another SDK's rules must not stop an install. A trim or
# AOT analysis warning (IL...) does: it marks code the trimmed program may not be able to run.
if ! dotnet publish "$root/src/Tapjam/Tapjam.csproj" -c Release -r "$rid" --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true \
  -p:TreatWarningsAsErrors=false -p:TrimmerSingleWarn=false -o "$stage/app" -nologo -v quiet > "$stage/publish.log" 2>&1; then
  cat "$stage/publish.log" >&2
  echo "install.sh: the build failed" >&2
  exit 1
fi
cat "$stage/publish.log"
if grep -Eq 'warning IL[0-9]{4}' "$stage/publish.log"; then
  echo "install.sh: the trimmed build warns that some code may not work in it (the IL warnings above); not installing" >&2
  exit 1
fi
if [ ! -x "$stage/app/Tapjam" ]; then echo "install.sh: the build made no program" >&2; exit 1; fi

mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications"
if [ -d "$lib" ] && [ -x "$lib/Tapjam" ]; then rm -rf "$lib"; fi
if [ -e "$lib" ]; then echo "install.sh: $lib exists and is not an earlier Tapjam; not replacing it" >&2; exit 1; fi
cp -R "$stage/app" "$lib"
ln -sfn "../lib/tapjam/Tapjam" "$bin"

# The entry starts the program by its full path, so it works whether or not PREFIX/bin is on PATH.
exec_path="$bin"
case "$exec_path" in *[[:space:]\"\'\\\$\`]*) exec_path="\"$(printf '%s' "$exec_path" | sed 's/[\\"$`]/\\\\&/g')\"" ;; esac
sed "s|^Exec=tapjam$|Exec=$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')|" "$here/tapjam.desktop" > "$desktop.tmp"
mv "$desktop.tmp" "$desktop"

for s in $sizes; do install -D -m 644 "$here/icons/hicolor/$s/apps/tapjam.png" "$icons/$s/apps/tapjam.png"; done
install -D -m 644 "$here/icons/hicolor/scalable/apps/tapjam.svg" "$icons/scalable/apps/tapjam.svg"
refresh_caches

echo "Tapjam $("$lib/Tapjam" --version | sed 's/^Tapjam //') installed in $prefix"
case ":${PATH:-}:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on PATH; the launcher entry works all the same)" ;; esac
