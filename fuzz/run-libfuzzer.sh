#!/usr/bin/env bash
# A coverage-guided campaign on one target: publishes the harness, instruments the game's assemblies with
# SharpFuzz, builds the libFuzzer driver and runs it. Crashes land in fuzz/artifacts/, the corpus grows in
# fuzz/corpus/TARGET/. Usage: fuzz/run-libfuzzer.sh TARGET [SECONDS] [extra libFuzzer flags...]
# Needs clang and libFuzzer (Debian: apt-get install clang libclang-rt-14-dev).
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: fuzz/run-libfuzzer.sh TARGET [SECONDS]}
seconds=${2:-600}
shift $(( $# >= 2 ? 2 : 1 ))

out="fuzz/out/$target"
corpus="fuzz/corpus/$target"
if [ ! -d "$corpus" ]; then
  # Generated inputs to start from, made by the uninstrumented build (instrumented code runs only under the driver).
  dotnet run --project fuzz/Holdout.Fuzz -c Release -- "$target" --corpus "$corpus" 200
fi
rm -rf "$out"
dotnet publish fuzz/Holdout.Fuzz -c Release -o "$out" --nologo -v quiet
dotnet tool restore >/dev/null
for dll in Holdout.Protocol.dll Holdout.Game.dll; do
  dotnet sharpfuzz "$out/$dll"
done
clang="$(command -v clang || command -v clang-14)"
"$clang" -fsanitize=fuzzer -O1 -o "$out/dotnet-driver" fuzz/driver/dotnet-driver.c

mkdir -p fuzz/artifacts
"$out/dotnet-driver" --target_path="$out/Holdout.Fuzz" --target_arg="$target" \
  -max_total_time="$seconds" -timeout=10 -rss_limit_mb=4096 -max_len=65536 -print_final_stats=1 \
  -artifact_prefix="fuzz/artifacts/$target-" "$@" "$corpus"
