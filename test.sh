#!/usr/bin/env bash
# Runs every test of the solution. Installs or starts what the tests need first, so that a fresh machine
# with only the .NET SDK passes: Debian packages are installed when running as root and missing.
set -euo pipefail
cd "$(dirname "$0")"

# Debian packages the tests use: a virtual display, software GL, the X libraries the window library opens,
# fonts and fontconfig, the sound library (which runs against a null device where there is no card), the browser
# the operator console's tests drive, and ffmpeg for the video decoding test (skipped without it).
packages=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6
          fontconfig fonts-dejavu-core libasound2 chromium ffmpeg)
need_packages=()
if command -v dpkg >/dev/null; then
  for pkg in "${packages[@]}"; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need_packages+=("$pkg")
  done
fi
if [ ${#need_packages[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${need_packages[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_packages[@]}" >/dev/null
  else
    echo "test.sh: missing ${need_packages[*]} (not root, not installing); tests that need them are skipped"
  fi
fi

xvfb_pid=""
pg_dir=""
results=$(mktemp -d)
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  [ -n "$pg_dir" ] && tests/postgres.sh stop "$pg_dir" >/dev/null 2>&1
  rm -rf "$results"
}
trap cleanup EXIT

# A throwaway PostgreSQL cluster for the backend suite's second run; stopped and removed on exit.
if pg_dir=$(tests/postgres.sh start); then
  pg_connection=$(cat "$pg_dir/connection")
else
  echo "test.sh: no PostgreSQL server could be started; the backend suite runs on SQLite only"
  pg_dir=""
fi

# A display of our own for the desktop smoke test, on the first free number; stopped on exit. -noreset: without it
# the server resets whenever its last client leaves, and a window opening during that reset is refused.
# -displayfd: the server writes its number there once it takes connections.
if command -v Xvfb >/dev/null; then
  for n in $(seq 90 130); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    ready="$results/display-$n"
    : >"$ready"
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset -displayfd 3 3>"$ready" >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
      [ -s "$ready" ] && break
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    if [ -s "$ready" ] && kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; break; fi
    kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; xvfb_pid=""
  done
fi
[ -n "$xvfb_pid" ] || echo "test.sh: no X server could be started; the desktop smoke test is skipped"

dotnet build EstateStreet.slnx -c Release -nologo -v quiet
set +e
dotnet test EstateStreet.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" "$@"
status=$?
if [ -n "$pg_dir" ]; then
  echo "test.sh: the backend suite again, on PostgreSQL"
  # The folder lets the tests of a database that goes away stop and start this throwaway server.
  ESTATE_TEST_POSTGRES="$pg_connection" ESTATE_TEST_POSTGRES_DIR="$pg_dir" dotnet test tests/EstateStreet.Backend.Tests -c Release --no-build -nologo \
    --logger "trx;LogFilePrefix=postgres" --results-directory "$results" "$@"
  pg_status=$?
  [ $status -ne 0 ] || status=$pg_status
fi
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
