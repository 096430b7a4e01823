#!/usr/bin/env bash
# Sets up a fresh machine and runs the client; arguments go to the client (see --help).
# Without --ws-url it starts its embedded local server.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-system.sh
dotnet build src/LottoLemur/LottoLemur.csproj -c Release --verbosity quiet -nologo
exec dotnet src/LottoLemur/bin/Release/net10.0/LottoLemur.dll "$@"
