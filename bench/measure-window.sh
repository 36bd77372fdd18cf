#!/usr/bin/env bash
# The window's frame figures with walking players around it: a standalone game server, N walkers from the
# load driver in the chunk next to the spawn point, and one window signed in as 阿明 under xvfb (software
# OpenGL) writing --stats, with --verbose so that the log gets the debug lines with the figures. Everything
# runs in a private network namespace, so the fixed ports clash with nothing. The window's log (with the
# start-up lines and the summary) is left beside the CSV.
#   bench/measure-window.sh OUT.csv [SECONDS=30] [WALKERS=8]
# NO_BUILD=1 runs the Release builds as they are; CLIENT=PATH runs another client executable (a published one).
set -euo pipefail
out=$(realpath -m "${1:?usage: bench/measure-window.sh OUT.csv [SECONDS] [WALKERS]}")
seconds=${2:-30}
walkers=${3:-8}
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
if [ -z "${NO_BUILD:-}" ]; then
    dotnet build -c Release src/Holdout.Desktop >/dev/null
    dotnet build -c Release src/Holdout.Server >/dev/null
    dotnet build -c Release bench/Holdout.LoadDriver >/dev/null
fi
client=$(realpath -m "${CLIENT:-$root/src/Holdout.Desktop/bin/Release/net10.0/Holdout}")
export OUT="$out" SECONDS_RUN="$seconds" WALKERS="$walkers" ROOT="$root" CLIENT_PATH="$client"
exec unshare -n bash -c '
set -euo pipefail
ip link set lo up
data=$(mktemp -d)
trap "kill \$server \$driver 2>/dev/null || true; rm -rf \$data" EXIT
# The walkers and the window all come from one address: the per-address limits are raised for them. The
# player of the window appears in the middle of the map, beside the chunk the walkers walk in.
dotnet "$ROOT/src/Holdout.Server/bin/Release/net10.0/Holdout.Server.dll" --data "$data" \
    --Server:MaxConnectionsPerAddress 64 --Server:LoginBurst 64 --Server:LoginsPerMinute 600 \
    --Server:SpawnX 520 --Server:SpawnZ 520 >"$data/server.log" 2>&1 &
server=$!
for _ in $(seq 100); do (exec 3<>/dev/tcp/127.0.0.1/6666) 2>/dev/null && break; sleep 0.1; done
dotnet "$ROOT/bench/Holdout.LoadDriver/bin/Release/net10.0/Holdout.LoadDriver.dll" --server 127.0.0.1:6666 \
    --platform http://127.0.0.1:6667/ --client-id HoldoutLocal000001 --client-token LocalPlatformToken0000000000000000000001 \
    --walkers "$WALKERS" --walk-only --layout spot --seconds $((SECONDS_RUN + 15)) >"$data/driver.log" 2>&1 &
driver=$!
sleep 3
HOLDOUT_DATA_DIR="$data" xvfb-run -a "$CLIENT_PATH" \
    --autologin 阿明 --exit-after "$SECONDS_RUN" --stats "$OUT" --verbose >/dev/null 2>&1
cp "$data/holdout.log" "${OUT%.csv}.log"
grep -E "首帧|帧统计" "$data/holdout.log" || true
'
