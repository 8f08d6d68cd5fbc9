#!/usr/bin/env bash
# A full open world: one relay, one host bot and 99 member bots (in a few processes of --count
# bots each), all in the world "Lanternfall", held for SECONDS (default 600). Every bot is stopped
# at the same moment (SIGTERM), so each report's players is the room as it stood then; mostPlayers
# is the most each saw at once. Prints the host's frame figures, what the bots saw, and any error
# a bot or the relay logged.
#
#   dotnet build Tarn.slnx -c Release
#   bench/world/world-100.sh [SECONDS] [MEMBERS] [PROCESSES]
#
# The host runs at nice -10 when the script may raise it (root): on a machine shared with other
# work its frames are then its own, as a host's on a player's machine would be.
set -euo pipefail
seconds=${1:-600}
members=${2:-99}
processes=${3:-4}
root=$(cd "$(dirname "$0")/../.." && pwd)
game=$root/src/Tarn.Desktop/bin/Release/net10.0/Tarn.dll
relay=$root/src/Tarn.Relay/bin/Release/net10.0/Tarn.Relay.dll
work=$(mktemp -d /tmp/tarn-world100.XXXXXX)
echo "world of 1 host + $members members for $seconds s; files in $work; load average $(cut -d' ' -f1-3 /proc/loadavg)"

# The relay: new names are registered on their first log-in, and every client comes from
# 127.0.0.1, so the per-address caps are off (0) as on the game's own relay: on the game port,
# and on the web port, where every bot asks for a log-in token and fetches the room list. This run is about the world,
# not log-ins: a hundred registrations from one address take turns through the password hashing,
# which at its full cost (600,000 rounds) outlasts the authentication timeout on a busy machine,
# so the accounts are hashed with fewer rounds and the timeout is longer.
mkdir -p "$work/relay"
cat > "$work/relay/relay.json" <<JSON
{ "registerUnknownUsers": true, "listenAddress": "127.0.0.1",
  "accounts": { "passwordIterations": 10000 },
  "limits": { "maxConnectionsPerAddress": 0, "maxGuestsPerAddress": 0, "loginFailuresPerAddress": 0,
              "maxWaitingLoginsPerAddress": $((members + 50)), "authenticationTimeoutSeconds": 60 },
  "web": { "maxConnectionsPerAddress": 0 } }
JSON
dotnet "$relay" serve --port 0 --http-port 0 --data-dir "$work/relay" > "$work/relay.log" 2>&1 &
relay_pid=$!
pids=()
cleanup() { kill "${pids[@]}" "$relay_pid" 2>/dev/null || true; }
trap cleanup EXIT
for _ in $(seq 1 120); do grep -q "Relay listening" "$work/relay.log" && break; sleep 0.5; done
port=$(grep -o "Relay listening: tcp on 127.0.0.1 port [0-9]*" "$work/relay.log" | grep -o "[0-9]*$")
http=$(grep -o "web endpoints on port [0-9]*" "$work/relay.log" | grep -o "[0-9]*$")
endpoints=(--relay "127.0.0.1:$port" --relay-http "http://127.0.0.1:$http")
echo "a long enough password" > "$work/password"
play=$((seconds + 300))

nice_host=()
if [ "$(id -u)" = 0 ]; then nice_host=(nice -n -10); fi
"${nice_host[@]}" dotnet "$game" --headless --data-dir "$work/host" "${endpoints[@]}" --user worldhost --password-file "$work/password" \
  --world Lanternfall --seconds "$play" --report "$work/host.json" > "$work/host.log" 2>&1 &
host_pid=$!
pids+=("$host_pid")
for _ in $(seq 1 240); do grep -q "as its host" "$work/host.log" && break; sleep 0.5; done

crowds=()
per=$(( (members + processes - 1) / processes ))
left=$members
for p in $(seq 1 "$processes"); do
  n=$(( left < per ? left : per ))
  [ "$n" -le 0 ] && break
  left=$((left - n))
  dotnet "$game" --headless --data-dir "$work/members$p" "${endpoints[@]}" --user "m${p}x" --count "$n" --password-file "$work/password" \
    --world Lanternfall --seconds "$play" --report "$work/member$p-.json" > "$work/members$p.log" 2>&1 &
  crowds+=($!)
  pids+=($!)
done

sleep "$seconds"
kill -TERM "$host_pid" "${crowds[@]}"
wait "$host_pid" "${crowds[@]}" || true
kill -TERM "$relay_pid"
wait "$relay_pid" || true

python3 - "$work" <<'PY'
import collections, glob, json, os, sys
work = sys.argv[1]
host = json.load(open(os.path.join(work, "host.json")))
members = [json.load(open(f)) for f in sorted(glob.glob(os.path.join(work, "member*-*.json")))]
print(f"host: isHost {host['isHost']}, players {len(host['players'])}, frames {host['frames']}, "
      f"frame mean {host['frameMeanMs']} ms, p99 {host['frameP99Ms']} ms, max {host['frameMaxMs']} ms")
print(f"members: {len(members)} reports, {sum(m['joined'] for m in members)} joined, players at the end {dict(collections.Counter(len(m['players']) for m in members))}, "
      f"most players {dict(collections.Counter(m['mostPlayers'] for m in members))}")
if members:
    print(f"member frame p99 {min(m['frameP99Ms'] for m in members)} to {max(m['frameP99Ms'] for m in members)} ms, "
          f"mean {min(m['frameMeanMs'] for m in members)} to {max(m['frameMeanMs'] for m in members)} ms")
errors = host["errors"] + [e for m in members for e in m["errors"]]
print(f"bot errors: {len(errors)}", *errors[:5], sep="\n  ")
PY
echo "relay warnings and errors: $(grep -c -E ' (warn|fail|crit):' "$work/relay.log" || true)"
