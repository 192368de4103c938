#!/bin/sh
# Installs Pullshot for the current user under ~/.local (XDG base directories), or removes it.
#   ./install.sh              install from the folder this script is in
#   ./install.sh --uninstall  remove the program, its menu entry and icons (progress is kept)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
bin_dir=$HOME/.local/bin
lib_dir=$HOME/.local/lib/pullshot
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
sizes="16 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps_dir" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons_dir" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib_dir"
  [ -L "$bin_dir/pullshot" ] && rm -f "$bin_dir/pullshot"
  rm -f "$apps_dir/pullshot.desktop" "$icons_dir/scalable/apps/pullshot.svg"
  for s in $sizes; do rm -f "$icons_dir/${s}x${s}/apps/pullshot.png"; done
  refresh
  echo "Pullshot is removed. Your progress is still in $data_home/pullshot (delete that folder to forget it)."
  exit 0
fi

[ -x "$here/pullshot" ] || { echo "install.sh: no pullshot program next to this script in $here" >&2; exit 1; }

# A fresh copy each time, so files of an older version never linger.
rm -rf "$lib_dir.new"
mkdir -p "$lib_dir.new" "$bin_dir" "$apps_dir" "$icons_dir/scalable/apps"
cp -R "$here/pullshot" "$here/libraylib.so" "$here/Levels" "$here/LICENSE" "$here/THIRD-PARTY-NOTICES" "$here/PLAYING.md" "$lib_dir.new/"
rm -rf "$lib_dir"
mv "$lib_dir.new" "$lib_dir"
ln -sfn "$lib_dir/pullshot" "$bin_dir/pullshot"

sed "s|^Exec=.*|Exec=$lib_dir/pullshot|" "$here/pullshot.desktop" > "$apps_dir/pullshot.desktop"
for s in $sizes; do
  mkdir -p "$icons_dir/${s}x${s}/apps"
  cp "$here/icons/pullshot-$s.png" "$icons_dir/${s}x${s}/apps/pullshot.png"
done
cp "$here/icons/pullshot.svg" "$icons_dir/scalable/apps/pullshot.svg"
refresh

echo "Pullshot is installed: run 'pullshot' or pick it from your games menu."
case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "($bin_dir is not on your PATH; the menu entry works all the same.)" ;; esac
