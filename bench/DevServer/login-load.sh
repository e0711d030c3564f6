#!/usr/bin/env bash
# The development server's session login under load: wrk posts login_by_weixin_app for one signed-in account from
# 20 connections for 30 s on loopback, then the database is checked (integrity, session rows of that account).
# usage: bench/DevServer/login-load.sh [SECONDS] [CONNECTIONS]   (needs wrk, curl and sqlite3: Debian's packages)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
seconds=${1:-30}
connections=${2:-20}
for tool in wrk curl sqlite3; do command -v "$tool" >/dev/null || { echo "install $tool (apt-get install $tool)" >&2; exit 2; }; done
data=$(mktemp -d)
port=$((20000 + RANDOM % 20000))
"$root/run" devserver --port "$port" --data-dir "$data" >"$data/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$data"' EXIT
origin="http://127.0.0.1:$port"
for _ in $(seq 1 300); do curl -fs -o /dev/null "$origin/sns/auth" 2>/dev/null && break; curl -s -o /dev/null "$origin/" && break; sleep 0.2; done

# One sign-in as the app makes it: the login page's ticket, the approval's code, the backend's code exchange.
page=$(curl -fs "$origin/connect/qrconnect?appid=wxdevarstudio0001&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=code&scope=snsapi_login&state=s")
ticket=$(sed -n 's/.*name="ticket" value="\([^"]*\)".*/\1/p' <<<"$page")
location=$(curl -fs -o /dev/null -w '%{redirect_url}' --data-urlencode "ticket=$ticket" -d decision=approve -d identity=new -d nickname=Load "$origin/connect/approve")
code=$(sed -n 's/.*[?&]code=\([^&]*\).*/\1/p' <<<"$location")
answer=$(curl -fs -H 'Content-Type: application/json' -d "{\"code\":\"$code\"}" "$origin/wx/auth/exchange_code")
access=$(sed -n 's/.*"access_token":"\([^"]*\)".*/\1/p' <<<"$answer")
openid=$(sed -n 's/.*"openid":"\([^"]*\)".*/\1/p' <<<"$answer")
[ -n "$access" ] && [ -n "$openid" ] || { echo "sign-in failed: $answer" >&2; exit 1; }

cat >"$data/login.lua" <<LUA
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.body = '{"code":"$access::$openid","userInfo":{"nickName":"Load","gender":1}}'
errors = 0
response = function(status, headers, body)
  if status ~= 200 or not string.find(body, '"errno":0', 1, true) then errors = errors + 1 end
end
done = function(summary, latency, requests)
  io.write(string.format("requests %d, errors %d (answers not ok: %d), p50 %.2f ms, p99 %.2f ms, max %.2f ms, %.0f requests/s\n",
    summary.requests, summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout,
    errors, latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000, summary.requests / (summary.duration / 1e6)))
end
LUA
wrk -t4 -c"$connections" -d"${seconds}s" --latency -s "$data/login.lua" "$origin/wx/auth/login_by_weixin_app" | tail -n 1
db="$data/devserver/devserver.db"
[ -f "$db" ] || db=$(find "$data" -name '*.db' | head -n 1)
echo "integrity_check: $(sqlite3 "$db" 'PRAGMA integrity_check;')"
echo "session rows of the account: $(sqlite3 "$db" "SELECT COUNT(*) FROM backend_sessions s JOIN backend_users u ON u.id = s.user_id WHERE u.openid = '$openid';")"
echo "session rows in all: $(sqlite3 "$db" 'SELECT COUNT(*) FROM backend_sessions;')"
