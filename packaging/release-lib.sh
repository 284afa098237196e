# Shared by the release scripts for Windows and macOS (sourced, not run): publishing a self-contained
# build, the licence files, and zipping a folder the same way every time.

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# No build servers left behind: this may run inside another build or a test run.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0

# Publishes the game for RID into DIR: self-contained (no .NET needed on the target), trimmed, with
# ReadyToRun code so it starts without waiting for the JIT. NativeAOT would need the target's own
# linker, and a single-file bundle does not start under Wine, which the Windows build is tested with.
publish_self_contained() {
  local rid="$1" dir="$2"
  echo "lexiquill: publishing for $rid (self-contained, ReadyToRun)" >&2
  # No debug files: the trimmer would write the path of its own (under obj/ of this checkout) into each
  # program file, and the same sources would give different bytes from another checkout.
  dotnet publish "$root/src/Lexiquill" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:DebugType=none -p:DebugSymbols=false \
    -nodeReuse:false -v:quiet -o "$dir" >&2
}

# Copies the game's licence, the third-party notices and their licence texts (licenses/) into DIR.
add_licences() {
  local dir="$1"
  install -m 644 "$root/LICENSE" "$root/THIRD-PARTY-NOTICES" "$dir/"
  install -d -m 755 "$dir/licenses"
  install -m 644 "$root"/packaging/licenses/* "$dir/licenses/"
}

# Zips PARENT/NAME into ARCHIVE with the folder NAME at its top: entries sorted, every time stamp set
# to the last commit's (or SOURCE_DATE_EPOCH), Unix modes kept (the macOS executable needs its bit).
zip_folder() {
  local parent="$1" name="$2" archive="$3" stamp
  stamp="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || echo 315532800)}"
  find "$parent/$name" -exec touch -h -d "@$stamp" {} +
  rm -f "$archive"
  (cd "$parent" && find "$name" -print | LC_ALL=C sort | zip -q -X -y -@ "$archive")
}

# The version the build sets (Directory.Build.props), as the game's --version reports it.
game_version() {
  local version
  version="$(dotnet msbuild "$root/src/Lexiquill/Lexiquill.csproj" -getProperty:Version -nodeReuse:false)"
  case "$version" in
    ''|*[!0-9A-Za-z.-]*) echo "lexiquill: unexpected version text '$version'" >&2; return 1 ;;
  esac
  echo "$version"
}
