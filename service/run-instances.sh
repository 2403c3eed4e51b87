#!/usr/bin/env bash
# Runs N instances of the service on this machine against one Redis, until Ctrl+C:
#
#   service/run-instances.sh [N] [--Section:Key=value ...]
#
# Instance i listens on http://127.0.0.1:$((FIRST_PORT + i - 1)) (FIRST_PORT defaults to 5081). Unless REDIS names a
# running Redis (a StackExchange.Redis configuration string), a redis-server is started on 127.0.0.1:$REDIS_PORT
# (default 6390) with its append-only file fsynced before every reply (appendfsync always), in $FOLDER/redis.
# $FOLDER (default ~/.local/share/StreetHoldout/instances) also keeps the shared signing key, made once and readable
# by you only, and each instance's data folder. Further arguments go to every instance as settings.
set -euo pipefail

count=${1:-2}
shift || true
root=$(cd "$(dirname "$0")/.." && pwd)
folder=${FOLDER:-${XDG_DATA_HOME:-$HOME/.local/share}/StreetHoldout/instances}
first_port=${FIRST_PORT:-5081}
redis_port=${REDIS_PORT:-6390}
mkdir -p "$folder"

echo "Building the service into $folder/bin ..."
dotnet build -c Release -v quiet -nologo "$root/service/StreetHoldout.Service.csproj" -o "$folder/bin" >/dev/null

if [ ! -s "$folder/signing.key" ]; then
  (umask 077 && head -c 48 /dev/urandom | base64 -w0 > "$folder/signing.key")
fi
# Through the environment, not the command line, so that other users cannot read the key in the process list.
export STREETHOLDOUT_Service__SigningKey
STREETHOLDOUT_Service__SigningKey=$(cat "$folder/signing.key")

pids=()
instances=()
stop() {
  trap - INT TERM EXIT
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
}
trap stop INT TERM EXIT

redis=${REDIS:-}
if [ -z "$redis" ]; then
  mkdir -p "$folder/redis"
  redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$folder/redis" --save "" \
    --appendonly yes --appendfsync always --daemonize no --logfile redis.log &
  pids+=($!)
  redis=127.0.0.1:$redis_port
  until redis-cli -p "$redis_port" ping >/dev/null 2>&1; do sleep 0.1; done
  echo "Redis at $redis (append-only file in $folder/redis)"
fi

for i in $(seq 1 "$count"); do
  port=$((first_port + i - 1))
  dotnet "$folder/bin/StreetHoldout.Service.dll" --Service:Urls="http://127.0.0.1:$port" \
    --Service:DataFolder="$folder/instance$i" --Store:Kind=redis --Store:Redis="$redis" "$@" \
    >"$folder/instance$i.log" 2>&1 &
  pids+=($!)
  instances+=($!)
done

for i in $(seq 1 "$count"); do
  port=$((first_port + i - 1))
  until curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1; do
    kill -0 "${instances[$((i - 1))]}" 2>/dev/null || { echo "An instance stopped; see $folder/instance$i.log"; exit 1; }
    sleep 0.2
  done
  echo "Instance $i at http://127.0.0.1:$port (log: $folder/instance$i.log)"
done
echo "Ctrl+C stops them all."
wait
