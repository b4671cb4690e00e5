#!/usr/bin/env bash
# Runs every test of the solution. Installs or starts what the tests need first, so that a fresh machine
# with only the .NET SDK passes: Debian packages are installed when running as root and missing.
set -euo pipefail
cd "$(dirname "$0")"

need_packages=()
# package:command-or-file that shows it is present
for want in "xvfb:/usr/bin/Xvfb" "xauth:/usr/bin/xauth" "fonts-dejavu-core:/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" \
            "fontconfig:/usr/bin/fc-match" "libgl1:/usr/lib/x86_64-linux-gnu/libGL.so.1" "libasound2:/usr/lib/x86_64-linux-gnu/libasound.so.2"; do
  pkg=${want%%:*}; path=${want#*:}
  [ -e "$path" ] || need_packages+=("$pkg")
done
if [ ${#need_packages[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${need_packages[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_packages[@]}" >/dev/null
  else
    echo "test.sh: missing ${need_packages[*]} (not root, not installing); tests that need them are skipped"
  fi
fi

results=$(mktemp -d)
cleanup() { rm -rf "$results"; }
trap cleanup EXIT

dotnet build EstateStreet.slnx -c Release -nologo -v quiet
set +e
dotnet test EstateStreet.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" "$@"
status=$?
set -e

# One closing line for the whole run, summed over every test project.
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
