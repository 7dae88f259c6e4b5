# Shared by the release scripts (sourced): the repository, the version from the project file, and the publish step.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
PROJECT="$ROOT/src/Hopwood.Desktop/Hopwood.Desktop.csproj"
APP_ID="com.example.hopwood.Hopwood"
DIST="${DIST:-$ROOT/dist}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

VERSION="$(dotnet msbuild "$PROJECT" -nologo -getProperty:Version)"
[ -n "$VERSION" ] || { echo "no <Version> in $PROJECT" >&2; exit 1; }

# Trimmed unless the script is given --untrimmed.
TRIM=true
SUFFIX=""
for arg in "$@"; do
  case "$arg" in
    --untrimmed) TRIM=false; SUFFIX="-untrimmed" ;;
    --trimmed) TRIM=true ;;
  esac
done

# publish RID OUT: a self-contained build for RID in OUT. The outputs for a RID stay under bin/Release/net10.0/RID,
# apart from the build dotnet run and the tests use.
publish() {
  local rid=$1 out=$2
  rm -rf "$out"
  mkdir -p "$DIST"
  dotnet publish "$PROJECT" -nologo -c Release -r "$rid" --self-contained -p:HopwoodTrim="$TRIM" -o "$out" \
    | tee "$DIST/publish-$rid$SUFFIX.log" >&2
  # Symbols are for developers; players' downloads stay smaller without them.
  find "$out" -name '*.pdb' -delete
}

# copy_notices DIR RID: the licence texts every package carries beside the game, with the notices of the .NET
# runtime it bundles (from the runtime pack the publish used), and the guide for players who make their own levels.
copy_notices() {
  cp "$ROOT/LICENSE" "$1/LICENSE.txt"
  cp "$ROOT/docs/making-levels.md" "$1/making-levels.md"
  cp "$ROOT/THIRD-PARTY-NOTICES.md" "$1/THIRD-PARTY-NOTICES.txt"
  local packs="${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$2"
  local notices
  notices=$(ls -d "$packs"/*/ 2>/dev/null | sort -V | tail -1)THIRD-PARTY-NOTICES.TXT
  [ -f "$notices" ] || { echo "no runtime notices at $notices" >&2; exit 1; }
  cp "$notices" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
}
