#!/usr/bin/env bash
# Makes the Windows installer lexiquill-<version>-win-x64.msi in OUTDIR with wixl (msitools), from the
# Windows release archive (release-windows.sh makes it afresh unless --archive names one). Prints its
# path.
#
# The installer is per user, as a game's should be (no administrator's rights asked): the program
# under %LOCALAPPDATA%\Programs\Lexiquill, a Start menu entry with the game's icon, and an entry in
# Apps & features (Add or remove programs) with the version, the publisher and the icon, whose
# uninstall removes the program and the entry and leaves the player's progress, history and log in
# %LOCALAPPDATA%\Lexiquill alone. A newer version replaces an older one in place.
#
# Usage: packaging/make-msi.sh [--archive ZIP] [OUTDIR]
# Exit codes: 0 made, 1 the build or the packing failed, 2 a bad command line.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
die() { echo "lexiquill: $*" >&2; exit 1; }

archive=""
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --archive) [ $# -ge 2 ] && [ -n "$2" ] || { echo "usage: $0 [--archive ZIP] [OUTDIR]" >&2; exit 2; }; archive="$2"; shift 2 ;;
    --archive=*) archive="${1#--archive=}"; [ -n "$archive" ] || { echo "usage: $0 [--archive ZIP] [OUTDIR]" >&2; exit 2; }; shift ;;
    -*) echo "usage: $0 [--archive ZIP] [OUTDIR]" >&2; exit 2 ;;
    *) [ -z "$out" ] || { echo "usage: $0 [--archive ZIP] [OUTDIR]" >&2; exit 2; }; out="$1"; shift ;;
  esac
done
command -v wixl >/dev/null 2>&1 || die "making the installer needs wixl (apt-get install wixl)"
command -v unzip >/dev/null 2>&1 || die "making the installer needs unzip (apt-get install unzip)"
out="${out:-$root/artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
if [ -z "$archive" ]; then
  archive="$(bash "$here/release-windows.sh" "$work/zip" | tail -n1)"
fi
[ -f "$archive" ] || die "no archive '$archive'"
unzip -q "$archive" -d "$work/files"
name="$(cd "$work/files" && ls)"
files="$work/files/$name"
[ -f "$files/lexiquill.exe" ] || die "'$archive' holds no lexiquill.exe"
version="${name#lexiquill-}"
version="${version%-win-x64}"
case "$version" in
  ''|*[!0-9.]*) die "an installer's version is numbers only, not '$version'" ;;
esac
install -m 644 "$root/src/Lexiquill/icon/lexiquill.ico" "$work/lexiquill.ico"

# The same GUID for the same text, on every machine: a component keeps its GUID from one version to
# the next (as Windows Installer wants), and each version has a product code of its own.
guid() {
  local sum
  sum="$(printf '%s' "$1" | md5sum | cut -c1-32 | tr a-f A-F)"
  echo "${sum:0:8}-${sum:8:4}-4${sum:13:3}-8${sum:17:3}-${sum:20:12}"
}
# A name fit for an id: letters, digits, dots and underscores, from the hash of the path.
id() { printf '%s%s' "$1" "$(printf '%s' "$2" | md5sum | cut -c1-24)"; }
xml() { sed -e 's/&/\&amp;/g' -e 's/</\&lt;/g' -e 's/>/\&gt;/g' -e 's/"/\&quot;/g' <<<"$1"; }

# One Directory element per folder, one component per file, its file the key path.
emit_folder() {
  local folder="$1" indent="$2" entry relative
  while IFS= read -r -d '' entry; do
    relative="${entry#"$files"/}"
    if [ -d "$entry" ]; then
      echo "$indent<Directory Id=\"$(id d "$relative")\" Name=\"$(xml "$(basename "$entry")")\">"
      emit_folder "$entry" "$indent  "
      echo "$indent</Directory>"
    else
      local component
      component="$(id c "$relative")"
      echo "$indent<Component Id=\"$component\" Guid=\"$(guid "lexiquill component $relative")\">"
      echo "$indent  <File Id=\"$(id f "$relative")\" Name=\"$(xml "$(basename "$entry")")\" Source=\"$(xml "${entry#"$work"/}")\" KeyPath=\"yes\"/>"
      echo "$indent</Component>"
    fi
  done < <(find "$folder" -mindepth 1 -maxdepth 1 -print0 | LC_ALL=C sort -z)
}
tree="$(emit_folder "$files" "            ")"
# The feature lists the components by the same ids.
mapfile -t components < <(cd "$files" && find . -type f -printf '%P\n' | LC_ALL=C sort | while IFS= read -r f; do id c "$f"; echo; done)

wxs="$work/lexiquill.wxs"
cat > "$wxs" <<WXS
<?xml version="1.0" encoding="utf-8"?>
<Wix xmlns="http://schemas.microsoft.com/wix/2006/wi">
  <Product Id="$(guid "lexiquill product $version")" Name="Lexiquill" Language="1033" Version="$version"
           Manufacturer="Marrowfen" UpgradeCode="FB8C4917-F648-4D34-BB94-4D1B768BCCC2">
    <Package InstallerVersion="500" Compressed="yes" InstallScope="perUser"
             Description="Lexiquill $version" Comments="A vocabulary quiz: pick the word that the definition describes." Manufacturer="Marrowfen"/>
    <MajorUpgrade DowngradeErrorMessage="A newer version of Lexiquill is already installed."/>
    <Media Id="1" Cabinet="lexiquill.cab" EmbedCab="yes"/>
    <Icon Id="lexiquill.ico" SourceFile="lexiquill.ico"/>
    <Property Id="ARPPRODUCTICON" Value="lexiquill.ico"/>
    <Property Id="ARPNOMODIFY" Value="1"/>
    <Property Id="ARPNOREPAIR" Value="1"/>
    <Property Id="ARPCOMMENTS" Value="A vocabulary quiz: pick the word that the definition describes."/>
    <Directory Id="TARGETDIR" Name="SourceDir">
      <Directory Id="LocalAppDataFolder">
        <Directory Id="UserPrograms" Name="Programs">
          <Directory Id="INSTALLDIR" Name="Lexiquill">
$tree
          </Directory>
        </Directory>
      </Directory>
      <Directory Id="ProgramMenuFolder">
        <Component Id="StartMenuEntry" Guid="$(guid "lexiquill start menu entry")">
          <Shortcut Id="StartMenuShortcut" Name="Lexiquill" Description="Pick the word that the definition describes"
                    Target="[INSTALLDIR]lexiquill.exe" WorkingDirectory="INSTALLDIR" Icon="lexiquill.ico"/>
          <RegistryValue Root="HKCU" Key="Software\\Marrowfen\\Lexiquill" Name="StartMenuEntry" Type="integer" Value="1" KeyPath="yes"/>
        </Component>
      </Directory>
    </Directory>
    <Feature Id="Game" Title="Lexiquill" Level="1">
      <ComponentRef Id="StartMenuEntry"/>
$(for c in "${components[@]}"; do echo "      <ComponentRef Id=\"$c\"/>"; done)
    </Feature>
  </Product>
</Wix>
WXS

msi="$out/lexiquill-$version-win-x64.msi"
# wixl takes the files by paths relative to the folder it runs in.
(cd "$work" && wixl -a x64 -o "$msi" lexiquill.wxs >&2) || die "wixl could not make the installer"
echo "$msi"
