#!/usr/bin/env bash
# Installs the Pelu package this script sits in under PREFIX (default ~/.local), or removes it again:
#   ./install.sh               PREFIX=/opt/pelu ./install.sh               ./install.sh --uninstall
# It puts the program in PREFIX/lib/pelu, a launcher in PREFIX/bin/pelu, the menu entry and the icons under
# PREFIX/share. Nothing outside PREFIX is touched; the preferences in ~/.config/pelu stay on uninstall.
set -euo pipefail
PREFIX="${PREFIX:-$HOME/.local}"
HERE="$(cd "$(dirname "$0")" && pwd)"
ICON_SIZES="16 24 32 48 64 128 256 512"

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$PREFIX/share/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$PREFIX/share/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
    --uninstall)
        rm -rf "$PREFIX/lib/pelu"
        rm -f "$PREFIX/bin/pelu" "$PREFIX/share/applications/pelu.desktop"
        for s in $ICON_SIZES; do
            rm -f "$PREFIX/share/icons/hicolor/${s}x${s}/apps/pelu.png"
        done
        refresh
        echo "Pelu removed from $PREFIX"
        exit 0
        ;;
    "") ;;
    *)
        echo "usage: [PREFIX=DIR] $0 [--uninstall]" >&2
        exit 2
        ;;
esac

if [ ! -x "$HERE/lib/pelu/Pelu" ]; then
    echo "install.sh: no program beside this script (expected $HERE/lib/pelu/Pelu); run it from the built package" >&2
    exit 1
fi

mkdir -p "$PREFIX/bin" "$PREFIX/lib" "$PREFIX/share/applications"
# A fresh copy: files of an older version must not linger among the new ones.
rm -rf "$PREFIX/lib/pelu.new"
cp -R "$HERE/lib/pelu" "$PREFIX/lib/pelu.new"
rm -rf "$PREFIX/lib/pelu"
mv "$PREFIX/lib/pelu.new" "$PREFIX/lib/pelu"

# A launcher rather than a link, so the program finds its assets beside itself wherever it is started from.
cat > "$PREFIX/bin/pelu" <<LAUNCHER
#!/bin/sh
exec "$PREFIX/lib/pelu/Pelu" "\$@"
LAUNCHER
chmod +x "$PREFIX/bin/pelu"

sed "s|^Exec=.*|Exec=\"$PREFIX/bin/pelu\"|" "$HERE/share/applications/pelu.desktop" > "$PREFIX/share/applications/pelu.desktop"
for s in $ICON_SIZES; do
    mkdir -p "$PREFIX/share/icons/hicolor/${s}x${s}/apps"
    cp "$HERE/share/icons/hicolor/${s}x${s}/apps/pelu.png" "$PREFIX/share/icons/hicolor/${s}x${s}/apps/pelu.png"
done
refresh
echo "Pelu $(cat "$HERE/VERSION" 2>/dev/null || echo) installed in $PREFIX (start it with $PREFIX/bin/pelu or from the menu)"
