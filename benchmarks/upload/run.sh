#!/usr/bin/env bash
# Upload benchmark: 41 encrypted pictures of 3 MiB sent through the app's upload queue (the UploadDriver process)
# against the same 41 multipart requests sent by one curl process (--next between them), to the same reference
# server, in turn, RUNS times each. Prints every pair, the median of each side and the median ratio queue/curl,
# and the longest frame of the queue's loop while it uploaded.
#   benchmarks/upload/run.sh [RUNS]        (default 5)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
runs=${1:-5}
work=$(mktemp -d)
trap 'kill "$server_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build "$root/Kutivex.sln" -c Release -v q -nologo >/dev/null
port=$((20000 + RANDOM % 20000))
dotnet "$root/server/ReferenceServer/bin/Release/net10.0/ReferenceServer.dll" --urls "http://127.0.0.1:$port" \
  --data-folder "$work/server" --pgp-key-bits 2048 --quiet >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 120); do curl -sf "http://127.0.0.1:$port/api_public_key.txt" >/dev/null 2>&1 && break; sleep 0.5; done
secrets=$(find "$work/server" -name secrets.json | head -1)
pgp=$(find "$work/server" -name pgp_public_key.asc | head -1)
for _ in $(seq 1 240); do [ -s "$pgp" ] && break; sleep 0.5; pgp=$(find "$work/server" -name pgp_public_key.asc | head -1); done
read_secret() { python3 -c "import json,sys; print(json.load(open(sys.argv[1]))[sys.argv[2]])" "$secrets" "$1"; }
export KUTIVEX_API_URL="http://127.0.0.1:$port/" KUTIVEX_PGP_PUBLIC_KEY_FILE="$pgp"
KUTIVEX_JWT_SIGNING_KEY=$(read_secret jwt_signing_key); KUTIVEX_DEVICE_PROPERTY_TEXT=$(read_secret device_property_text)
export KUTIVEX_JWT_SIGNING_KEY KUTIVEX_DEVICE_PROPERTY_TEXT
export KUTIVEX_LOGIN_PASSWORD=Demo-1234   # the demo account's documented password
driver="$root/tools/UploadDriver/bin/Release/net10.0/UploadDriver.dll"
data="$work/app"
dotnet "$driver" login --data-folder "$data" --email teledermatology.plus@demo.kutivex >/dev/null
dotnet "$driver" bench-prepare --data-folder "$data" --images 41 --size 3145728 --template template \
  --copy "$data/pkgcurlbench000" --curl-config "$work/requests.curl" >/dev/null
# Both sides start from a hard-linked copy of the same package, so neither pays for copying 123 MiB.
queue_cmd() { rm -rf "$data/pkgqueuebench00"; cp -al "$data/template" "$data/pkgqueuebench00"
  dotnet "$driver" run --data-folder "$data" --project teledermatology --enqueue "$data/pkgqueuebench00/" >"$work/queue.out"; }
curl_cmd() { rm -rf "$data/pkgcurlbench000"; cp -al "$data/template" "$data/pkgcurlbench000"; curl -K "$work/requests.curl"; }
now() { date +%s.%N; }
qs=(); cs=(); rs=()
for i in $(seq 1 "$runs"); do
  t0=$(now); queue_cmd; t1=$(now); curl_cmd; t2=$(now)
  q=$(echo "$t1 - $t0" | bc -l); c=$(echo "$t2 - $t1" | bc -l); r=$(echo "$q / $c" | bc -l)
  qs+=("$q"); cs+=("$c"); rs+=("$r")
  printf 'run %d: queue %.3f s, curl %.3f s, ratio %.3f, %s\n' "$i" "$q" "$c" "$r" "$(tr '\n' ' ' <"$work/queue.out")"
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
printf 'median: queue %.3f s, curl %.3f s, ratio %.3f\n' "$(median "${qs[@]}")" "$(median "${cs[@]}")" "$(median "${rs[@]}")"
