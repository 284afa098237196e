# Shared by make-deb.sh and make-release.sh (sourced, not run): their error exits, the command-line
# options they both take, the output folder and the time every packed file is stamped with.

# Ends the script with exit code 1 and one line on standard error.
die() { echo "lexiquill: $*" >&2; exit 1; }

# Ends the script with exit code 2 and one line on standard error: the command line was wrong.
usage_error() { echo "lexiquill: $* (try --help)" >&2; exit 2; }

# Takes the first of "$@" as one of the shared arguments (--payload DIR, --help, OUTDIR): sets payload
# or out, and taken to how many arguments it used; ends the script on anything else.
take_shared_argument() {
  case "$1" in
    --payload) [ $# -ge 2 ] && [ -n "$2" ] || usage_error "--payload needs a folder"; payload="$2"; taken=2 ;;
    --payload=*) payload="${1#--payload=}"; [ -n "$payload" ] || usage_error "--payload needs a folder"; taken=1 ;;
    # The help is the script's opening comment.
    -h|--help) sed -n '2,/^[^#]/s/^# \{0,1\}//p' "$0"; exit 0 ;;
    -*) usage_error "unknown option '$1'" ;;
    *) [ -z "$out" ] || usage_error "unexpected argument '$1'"; out="$1"; taken=1 ;;
  esac
}

# Makes FOLDER (by default artifacts/ in the source tree) and prints its absolute path.
output_folder() {
  local folder="${1:-$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/artifacts}"
  mkdir -p "$folder" && (cd "$folder" && pwd)
}

# Prints the time to stamp the packed files with: $SOURCE_DATE_EPOCH when set, else the time of the
# source tree's last commit, so that the same sources give the same package.
source_stamp() {
  local stamp
  if [ -n "${SOURCE_DATE_EPOCH:-}" ]; then
    stamp="$SOURCE_DATE_EPOCH"
  elif ! stamp="$(git -C "$(dirname "${BASH_SOURCE[0]}")" log -1 --format=%ct 2>/dev/null)" || [ -z "$stamp" ]; then
    die "not in a git checkout; set SOURCE_DATE_EPOCH to the time to stamp the files with"
  fi
  case "$stamp" in
    *[!0-9]*) die "SOURCE_DATE_EPOCH must be seconds since 1970, not '$stamp'" ;;
  esac
  echo "$stamp"
}

# Ends the script unless DIR is a build made by publish.sh.
check_payload() {
  [ -x "$1/lexiquill" ] || die "$1 holds no lexiquill executable (make it with publish.sh)"
}
