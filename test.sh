#!/usr/bin/env bash
# The one test command: installs what a fresh Debian or Ubuntu machine lacks, builds, runs every test project
# and ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libgtk-3-0 libturbojpeg0 fontconfig fonts-dejavu-core vorbis-tools)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
    || { echo "apt-get install failed"; echo "0 passed, 1 failed"; exit 1; }
fi

# The Khronos glTF validator (npm) checks the models the sample generator writes.
if [ ! -d tools/gltf-validator/node_modules/gltf-validator ]; then
  if command -v npm >/dev/null 2>&1; then
    (cd tools/gltf-validator && npm ci --no-audit --no-fund --silent) || { echo "npm ci of the glTF validator failed"; echo "0 passed, 1 failed"; exit 1; }
  else
    echo "node and npm are needed for the glTF validator"; echo "0 passed, 1 failed"; exit 1
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! dotnet build Zorbe.slnx -c Release -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results=$(mktemp -d)
status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  dotnet test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" \
    --results-directory "$results" --blame-hang-timeout 15m || status=1
done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed) + $(get error) + $(get timeout) + $(get aborted)))
  skipped=$((skipped + $(get notExecuted)))
done
rm -rf "$results"
[ "$failed" -gt 0 ] && status=1
# A test host that crashed or a project that did not run counts as a failure even without a failed test.
[ "$status" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then failed=1; status=1; echo "no test ran"; fi
if [ "$skipped" -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
exit $status
