#!/usr/bin/env bash
# Builds the Linux x64 package: a self-contained publish of the program (no .NET needed where it runs), its
# desktop entry and icons, and the installer. Usage: packaging/build.sh [OUT_DIR]   (default packaging/out)
# Prints the package directory on its last line.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT="$(pwd)"
OUT="${1:-$ROOT/packaging/out}"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"
VERSION="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
PKG="$OUT/pelu-$VERSION-linux-x64"

rm -rf "$PKG"
mkdir -p "$PKG/share/applications"
dotnet publish src/Pelu/Pelu.csproj -c Release -r linux-x64 --self-contained true \
    -p:PublishTrimmed=false -p:PublishReadyToRun=true -p:DebugType=none -o "$PKG/lib/pelu" -v q -nologo
# The icons are drawn from the title by the asset tool, straight into the package.
dotnet run --project tools/AssetForge -c Release -v q -- --icons "$PKG/share/icons" >/dev/null
cp packaging/pelu.desktop "$PKG/share/applications/pelu.desktop"
cp packaging/install.sh "$PKG/install.sh"
chmod +x "$PKG/install.sh" "$PKG/lib/pelu/Pelu"
echo "$VERSION" > "$PKG/VERSION"
echo "$PKG"
