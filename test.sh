#!/usr/bin/env bash
# Runs the whole test suite on a machine that has the .NET SDK: first installs the system packages the tests
# need when they are missing (through sudo when not root), then runs dotnet test. Extra arguments go to dotnet test.
set -euo pipefail
cd "$(dirname "$0")"

# The window tests draw through Mesa's software OpenGL on SDL's offscreen driver (EGL, no display).
# SDL opens libGL.so.1 or libOpenGL.so.0 itself at run time (libgl1, libopengl0): without either no window opens.
packages=(libegl1 libegl-mesa0 libgl1-mesa-dri libgles2 libgl1 libopengl0)
# The services tests start a throwaway PostgreSQL cluster of their own (initdb in a temporary folder, a free
# port, removed afterwards); they need the server's programs, not a running service.
packages+=(postgresql)

need=()
if command -v dpkg >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    as_root=()
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    as_root=(sudo -n)
  elif command -v sudo >/dev/null 2>&1 && [ -t 0 ]; then
    as_root=(sudo)
  else
    echo "test.sh: the tests need these Debian packages: ${need[*]}" >&2
    echo "test.sh: install them as root (apt-get install ${need[*]}) and run ./test.sh again" >&2
    exit 1
  fi
  "${as_root[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${as_root[@]}" apt-get install -y -qq "${need[@]}"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
exec dotnet test KalomaPomzy.sln "$@"
