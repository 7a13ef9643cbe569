#!/usr/bin/env bash
# Publishes the game and the servers as folders that run without the .NET SDK.
#   ./publish.sh [RUNTIME...]    runtimes: linux-x64 (default: linux-x64 win-x64 osx-arm64)
# Each runtime gives publish/RUNTIME/Cubefire (the game) and publish/RUNTIME/Cubefire-Servers (the servers).
set -euo pipefail
cd "$(dirname "$0")"

runtimes=("$@")
[ ${#runtimes[@]} -eq 0 ] && runtimes=(linux-x64 win-x64 osx-arm64)
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')

# The licence, the notices, and the runtime's own notices of third-party code it carries.
add_notices() {
  local folder=$1 rid=$2
  cp LICENSE THIRD-PARTY-NOTICES.md "$folder/"
  mkdir -p "$folder/licenses"
  local pack version
  for pack in Microsoft.NETCore.App Microsoft.AspNetCore.App; do
    # The version the folder carries, as its deps.json names it.
    version=$(grep -ohE "\"runtimepack\.$pack\.Runtime\.$rid/[^\"]+\"" "$folder"/*.deps.json | head -1 | sed 's/.*\///; s/"//')
    [ -n "$version" ] || continue
    cp "$packages/${pack,,}.runtime.$rid/$version/THIRD-PARTY-NOTICES.TXT" "$folder/licenses/$pack-THIRD-PARTY-NOTICES.TXT"
  done
}

for rid in "${runtimes[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish.sh: unknown runtime '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  out=publish/$rid
  rm -rf "$out"
  dotnet publish src/Cubefire.Desktop -c Release -r "$rid" --self-contained -o "$out/Cubefire" -v q -nologo
  dotnet publish src/Cubefire.Server -c Release -r "$rid" --self-contained -o "$out/Cubefire-Servers" -v q -nologo
  add_notices "$out/Cubefire" "$rid"
  add_notices "$out/Cubefire-Servers" "$rid"
  echo "published $rid: $out/Cubefire ($(du -sh "$out/Cubefire" | cut -f1)), $out/Cubefire-Servers ($(du -sh "$out/Cubefire-Servers" | cut -f1))"
done
