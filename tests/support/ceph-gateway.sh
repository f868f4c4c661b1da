#!/usr/bin/env bash
# A one-node Ceph cluster with an S3 gateway, for tests: one monitor, one in-memory OSD, one gateway, all on
# 127.0.0.1, everything (configuration, data, logs, sockets) inside one folder.
#
#   ceph-gateway.sh start DIR MON_PORT GATEWAY_PORT [OWNER_PID]
#       Starts the cluster in the empty folder DIR, waits until the gateway answers, and creates two S3 users.
#       Writes DIR/gateway.env: GATEWAY_URL, PUBLISHER_ACCESS_KEY, PUBLISHER_SECRET_KEY, OUTSIDER_ACCESS_KEY and
#       OUTSIDER_SECRET_KEY. With OWNER_PID, a watcher stops the cluster when that process ends, so a test run that
#       dies still leaves nothing running.
#   ceph-gateway.sh stop DIR
#       Stops every daemon started in DIR and removes DIR.
set -euo pipefail

die() { echo "ceph-gateway: $*" >&2; exit 1; }

stop() {
  local dir=$1
  [ -d "$dir" ] || return 0
  if [ -f "$dir/watcher.pid" ] && [ "$(cat "$dir/watcher.pid")" != "$BASHPID" ]; then
    kill "$(cat "$dir/watcher.pid")" 2>/dev/null || true
  fi
  # Everything the cluster holds is thrown away with the folder, so the daemons need no orderly shutdown.
  for pidfile in "$dir"/run/*.pid; do
    [ -f "$pidfile" ] && kill -9 "$(cat "$pidfile")" 2>/dev/null || true
  done
  rm -rf "$dir"
}

random_hex() { local id; id=$(cat /proc/sys/kernel/random/uuid); echo "${id//-/}"; }

wait_for() {
  local what=$1 tries=$2
  shift 2
  for _ in $(seq "$tries"); do
    "$@" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  die "$what did not come up; logs in $DIR/log"
}

start() {
  DIR=$1 MON_PORT=$2 GATEWAY_PORT=$3 OWNER=${4:-}
  for tool in ceph-mon ceph-osd radosgw radosgw-admin ceph monmaptool; do
    command -v "$tool" >/dev/null || die "$tool is missing (Debian packages ceph-mon, ceph-osd, radosgw)"
  done
  mkdir -p "$DIR"/{run,log,mon/a,osd/0,gateway}
  local fsid conf=$DIR/ceph.conf
  fsid=$(cat /proc/sys/kernel/random/uuid)
  cat >"$conf" <<CONF
[global]
fsid = $fsid
mon host = v2:127.0.0.1:$MON_PORT
public addr = 127.0.0.1
ms bind msgr1 = false
ms bind ipv6 = false
# Without cephx only the plain (crc) connection mode exists; the gateway would otherwise insist on "secure".
ms mon client mode = crc
auth cluster required = none
auth service required = none
auth client required = none
run dir = $DIR/run
admin socket = $DIR/run/\$name.asok
pid file = $DIR/run/\$name.pid
log file = $DIR/log/\$name.log
keyring = $DIR/keyring
osd pool default size = 1
osd pool default min size = 1
osd pool default pg num = 8
osd pool default pgp num = 8
osd pool default pg autoscale mode = off
osd crush chooseleaf type = 0
mon allow pool size one = true
mon allow pool delete = true
mon max pg per osd = 1000
mon warn on pool no redundancy = false
mon data avail warn = 1
mon data avail crit = 0

[mon]
mon data = $DIR/mon/\$id

[osd]
osd data = $DIR/osd/\$id
osd objectstore = memstore
memstore device bytes = 1073741824
osd max object name len = 460
osd max object namespace len = 64

[client.gateway]
rgw frontends = beast endpoint=127.0.0.1:$GATEWAY_PORT
rgw data = $DIR/gateway
rgw enable usage log = false
rgw dns name = 127.0.0.1
CONF
  touch "$DIR/keyring"
  monmaptool --create --clobber --addv a "[v2:127.0.0.1:$MON_PORT]" --fsid "$fsid" "$DIR/monmap" >/dev/null
  ceph-mon -c "$conf" --mkfs -i a --monmap "$DIR/monmap" >"$DIR/log/mkfs-mon.log" 2>&1 || die "the monitor's store could not be made: $(tail -5 "$DIR/log/mkfs-mon.log")"
  ceph-mon -c "$conf" -i a >>"$DIR/log/daemons.log" 2>&1
  wait_for "the monitor" 150 ceph -c "$conf" --connect-timeout 2 mon stat

  local uuid
  uuid=$(cat /proc/sys/kernel/random/uuid)
  ceph -c "$conf" osd new "$uuid" >/dev/null
  ceph-osd -c "$conf" -i 0 --mkfs --osd-uuid "$uuid" >"$DIR/log/mkfs-osd.log" 2>&1 || die "the OSD could not be made: $(tail -5 "$DIR/log/mkfs-osd.log")"
  ceph-osd -c "$conf" -i 0 >>"$DIR/log/daemons.log" 2>&1
  wait_for "the OSD" 150 sh -c "ceph -c '$conf' osd stat | grep -q '1 up'"

  radosgw -c "$conf" -n client.gateway >>"$DIR/log/daemons.log" 2>&1
  wait_for "the gateway" 300 bash -c "exec 3<>/dev/tcp/127.0.0.1/$GATEWAY_PORT"

  # Two users: the publisher owns the test buckets; the outsider has keys the gateway accepts but no rights there.
  local env=$DIR/gateway.env.partial user access secret
  echo "GATEWAY_URL=http://127.0.0.1:$GATEWAY_PORT" >"$env"
  for user in publisher outsider; do
    access=$(random_hex) secret=$(random_hex)$(random_hex)
    radosgw-admin -c "$conf" user create --uid="$user" --display-name="$user" --access-key="${access:0:20}" --secret-key="${secret:0:40}" >/dev/null
    printf '%s_ACCESS_KEY=%s\n%s_SECRET_KEY=%s\n' "${user^^}" "${access:0:20}" "${user^^}" "${secret:0:40}" >>"$env"
  done
  mv "$env" "$DIR/gateway.env"

  if [ -n "$OWNER" ]; then
    setsid "$0" watch "$DIR" "$OWNER" </dev/null >/dev/null 2>&1 &
    echo $! >"$DIR/watcher.pid"
  fi
}

# Stops the cluster once its owner has ended; runs in its own session so it outlives the owner's process group.
watch() {
  local dir=$1 owner=$2
  while kill -0 "$owner" 2>/dev/null && [ -d "$dir" ]; do sleep 1; done
  stop "$dir"
}

case "${1:-}" in
  start) [ $# -ge 4 ] || die "usage: $0 start DIR MON_PORT GATEWAY_PORT [OWNER_PID]"; start "$2" "$3" "$4" "${5:-}" ;;
  watch) watch "$2" "$3" ;;
  stop) [ $# -eq 2 ] || die "usage: $0 stop DIR"; stop "$2" ;;
  *) die "usage: $0 start DIR MON_PORT GATEWAY_PORT [OWNER_PID] | stop DIR" ;;
esac
