#!/usr/bin/env bash
# The servers' scaling figures in one run, each load through HAProxy on one address (scripts/load-test.sh):
# SQLite in one process, PostgreSQL in one process and in three, then three processes on PostgreSQL with the
# database stopped for OUTAGE seconds a third of the way through, and three with one process killed.
#   scripts/measure-scaling.sh [REQUESTS] [CONNECTIONS] [OUTAGE]     (default 20000 requests from 200, 5 s)
# The machine's load average is printed before each; run it on a quiet machine. At the end every goal is listed
# with its figure and "pass" or "FAIL"; the exit status is 1 when any fails.
set -uo pipefail
cd "$(dirname "$0")/.."
requests="${1:-20000}"; connections="${2:-200}"; outage="${3:-5}"
log="$(mktemp -d)"
trap 'rm -rf "$log"' EXIT
runs=0
run() {
  runs=$((runs + 1))
  echo "=== $* ($(uptime | sed 's/.*load average/load average/'))"
  scripts/load-test.sh "$@" >"$log/$runs" 2>&1
  echo $? >"$log/$runs.status"
  grep -Ev '^ +(getPosts|getComments|getPoll|fetch-|search|submit|getTicket)|^ *[0-9]+ (Warning|Error)\(s\)|^Build succeeded|^Time Elapsed|^$' "$log/$runs"
}
figure() { sed -n "s/^$2/\1/p" "$log/$1" | head -n 1; }
throughput() { figure "$1" 'throughput: \([0-9]*\) requests\/s'; }
write_p99() { figure "$1" 'write latency ms.*p99 \([0-9.]*\)'; }
outcome() { [ "$(cat "$log/$1.status")" = 0 ] && grep -q '^RESULT: pass' "$log/$1" && echo pass || echo FAIL; }

run "$requests" "$connections" --balancer
run --postgres 1 "$requests" "$connections" --balancer
run --postgres 3 "$requests" "$connections" --balancer
run --postgres 3 "$requests" "$connections" --balancer --outage "$outage"
run --postgres 3 "$requests" "$connections" --balancer --kill

status=0
goal() { # NAME PASS|FAIL FIGURE
  printf '%-72s %-5s %s\n' "$1" "$2" "$3"
  [ "$2" = pass ] || status=1
}
ratio() { awk -v a="${1:-0}" -v b="${2:-0}" 'BEGIN { if (b > 0) printf "%.2f", a / b; else print "0" }'; }
at_least() { awk -v x="$1" -v y="$2" 'BEGIN { print (x >= y) ? "pass" : "FAIL" }'; }
below() { awk -v x="${1:-999999}" -v y="$2" 'BEGIN { print (x < y) ? "pass" : "FAIL" }'; }
sqlite="$(throughput 1)"; one="$(throughput 2)"; three="$(throughput 3)"
echo "=== done-when figures ($requests requests from $connections connections, through HAProxy)"
goal "PostgreSQL 1 process >= 0.6x SQLite ($one vs $sqlite requests/s)" "$(at_least "$(ratio "$one" "$sqlite")" 0.6)" "$(ratio "$one" "$sqlite")x"
goal "PostgreSQL 3 processes >= 1.5x one ($three vs $one requests/s)" "$(at_least "$(ratio "$three" "$one")" 1.5)" "$(ratio "$three" "$one")x"
for i in 2 3; do
  goal "PostgreSQL $([ $i = 2 ] && echo 1 process || echo 3 processes): write p99 < 50 ms at $connections connections" "$(below "$(write_p99 $i)" 50)" "$(write_p99 $i) ms"
done
names=("" "SQLite, 1 process" "PostgreSQL, 1 process" "PostgreSQL, 3 processes")
for i in 1 2 3; do
  goal "${names[$i]}: no errors, 0 lost, 0 doubled, 0 oversold" "$(outcome $i)" \
    "$(grep -E '^(errors|tickets given)' "$log/$i" | tr '\n' ';')"
done
goal "database stopped ${outage} s: errors only while down, no process exits" "$(outcome 4)" \
  "$(grep -E '^(database down|server processes running)' "$log/4" | sed 's/: .*first answer/: first answer/' | tr '\n' ';')"
goal "one process killed: routed around, errors only for requests in flight to it" "$(outcome 5)" \
  "$(grep -E '^processes:' "$log/5" | sed 's/.*one killed; //')"
exit $status
