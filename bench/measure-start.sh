#!/usr/bin/env bash
# Start-up figures: RUNS starts of the client, each with a fresh data folder, its embedded server and
# --autologin 阿明, in a private network namespace (the fixed ports clash with nothing); prints, per run,
# the seconds from process start to the client's first engine frame and to the first frame of each scene,
# from the log's "首个引擎帧" and "首帧" lines.
#   bench/measure-start.sh [CLIENT=src/Holdout.Desktop/bin/Release/net10.0/Holdout] [RUNS=5]
# A published client (dotnet publish src/Holdout.Desktop -c Release -r linux-x64 -o out) starts fastest.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
client=$(realpath -m "${1:-$root/src/Holdout.Desktop/bin/Release/net10.0/Holdout}")
runs=${2:-5}
for _ in $(seq "$runs"); do
    CLIENT_PATH="$client" unshare -n bash -c '
    set -euo pipefail
    ip link set lo up
    data=$(mktemp -d)
    trap "rm -rf \$data" EXIT
    HOLDOUT_DATA_DIR="$data" xvfb-run -a "$CLIENT_PATH" --autologin 阿明 --exit-after 4.5 --verbose >/dev/null 2>&1
    grep -hoE "(首个引擎帧|首帧: [A-Za-z]+)[:,] 进程启动后 [0-9.]+" "$data/holdout.log" | sed -E "s/[:,] 进程启动后 / /" | tr "\n" " "
    echo'
done
