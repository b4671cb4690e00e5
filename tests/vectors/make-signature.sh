#!/usr/bin/env bash
# Fills in (or, with --check, verifies) each case's "sign" in signature.json with sha1sum, so the expected
# signatures never come from the code under test. Needs jq and sha1sum.
set -euo pipefail
cd "$(dirname "$0")"
file=signature.json
count=$(jq '.cases | length' "$file")
out=$(cat "$file")
status=0
for i in $(seq 0 $((count - 1))); do
  sign=$(jq -j ".cases[$i].signingText + .cases[$i].secret" "$file" | sha1sum | cut -d' ' -f1)
  if [ "${1:-}" = "--check" ]; then
    have=$(jq -r ".cases[$i].sign" "$file")
    [ "$have" = "$sign" ] || { echo "case $i: sign $have, sha1sum says $sign"; status=1; }
  else
    out=$(jq --indent 2 ".cases[$i].sign = \"$sign\"" <<<"$out")
  fi
done
[ "${1:-}" = "--check" ] || printf '%s\n' "$out" >"$file"
exit $status
