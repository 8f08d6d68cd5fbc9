#!/usr/bin/env bash
# A small lab of network namespaces with real address translation, for tests of direct
# connections between players behind NATs. Everything lives in namespaces that this script makes
# and removes; no traffic leaves the machine.
#
#   public segment 192.0.2.0/24 on a bridge:
#     relay     192.0.2.10
#     stranger  192.0.2.66
#     router a  192.0.2.1   ── home a 198.51.100.2/24 (router side 198.51.100.1)
#     router b  192.0.2.2   ── home b 203.0.113.2/24  (router side 203.0.113.1)
#
# Each router translates its home's addresses to its public one. A router's NAT kind is
#   cone       keeps the source port (one mapping per socket, whatever the destination): a
#              punched path works;
#   symmetric  picks a new random port for every destination and drops what nobody asked for:
#              a punched path fails.
# Both kinds drop unsolicited datagrams from the public side, as home routers do.
#
# Usage:
#   natlab.sh check                      exit 0 when this machine can run the lab (root, ip netns, nft)
#   natlab.sh up PREFIX KIND_A KIND_B    make the lab; namespaces are PREFIX-relay, PREFIX-stranger,
#                                        PREFIX-ra, PREFIX-rb, PREFIX-ha, PREFIX-hb
#   natlab.sh cut PREFIX                 drop the datagrams between the two routers' public
#                                        addresses (a direct path dies; the relay still answers)
#   natlab.sh mend PREFIX                undo cut
#   natlab.sh down PREFIX                remove everything the lab made
#   natlab.sh addr NODE                  the address of relay, stranger, ra, rb, ha or hb
set -euo pipefail

PUBLIC_NET=192.0.2
declare -A ADDR=(
  [relay]=192.0.2.10 [stranger]=192.0.2.66 [ra]=192.0.2.1 [rb]=192.0.2.2
  [ha]=198.51.100.2 [hb]=203.0.113.2
)
declare -A HOME_NET=([a]=198.51.100 [b]=203.0.113)

die() { echo "natlab: $*" >&2; exit 1; }

check() {
  [ "$(id -u)" -eq 0 ] || { echo "natlab: needs root"; return 1; }
  command -v ip >/dev/null 2>&1 || { echo "natlab: no ip command"; return 1; }
  command -v nft >/dev/null 2>&1 || { echo "natlab: no nft command (Debian package nftables)"; return 1; }
  local probe="natlab-probe-$$"
  if ! ip netns add "$probe" 2>/dev/null; then echo "natlab: ip netns does not work here"; return 1; fi
  if ! ip netns exec "$probe" nft list ruleset >/dev/null 2>&1; then
    ip netns del "$probe" 2>/dev/null || true
    echo "natlab: nftables does not work in a namespace here"
    return 1
  fi
  ip netns del "$probe"
  return 0
}

ns() { ip netns exec "$1" "${@:2}"; }

link_to_bridge() { # prefix node
  local p=$1 node=$2 short
  short=$(printf '%s' "$p$node" | md5sum | cut -c1-8)
  ip link add "v$short" type veth peer name eth0 netns "$p-$node"
  ip link set "v$short" netns "$p-pub"
  ns "$p-pub" ip link set "v$short" master br0 up
  ns "$p-$node" ip addr add "${ADDR[$node]}/24" dev eth0
  ns "$p-$node" ip link set eth0 up
  ns "$p-$node" ip link set lo up
}

nat_rules() { # prefix side kind
  local p=$1 side=$2 kind=$3 net=${HOME_NET[$2]} flags
  case "$kind" in
    cone) flags="persistent" ;;
    symmetric) flags="random" ;;
    *) die "unknown NAT kind '$kind' (cone or symmetric)" ;;
  esac
  ns "$p-r$side" nft -f - <<NFT
table ip natlab {
  chain postrouting {
    type nat hook postrouting priority srcnat; policy accept;
    ip saddr $net.0/24 oifname "eth0" masquerade $flags
  }
  chain forward {
    type filter hook forward priority filter; policy drop;
    ct state established,related accept
    iifname "lan0" accept
  }
  # The router itself takes nothing unasked from outside: a datagram that no mapping expects
  # must not make a conntrack entry of its own, or it would take the port a later mapping needs.
  chain input {
    type filter hook input priority filter; policy accept;
    ct state established,related accept
    iifname "eth0" drop
  }
}
NFT
}

up() {
  local p=$1 kind_a=$2 kind_b=$3 node side
  check >/dev/null || die "$(check)"
  down "$p" 2>/dev/null || true
  for node in pub relay stranger ra rb ha hb; do ip netns add "$p-$node"; done
  ns "$p-pub" ip link add br0 type bridge
  ns "$p-pub" ip link set br0 up
  ns "$p-pub" ip link set lo up
  for node in relay stranger ra rb; do link_to_bridge "$p" "$node"; done
  for side in a b; do
    local net=${HOME_NET[$side]}
    ip link add "lan0" netns "$p-r$side" type veth peer name eth0 netns "$p-h$side"
    ns "$p-r$side" ip addr add "$net.1/24" dev lan0
    ns "$p-r$side" ip link set lan0 up
    ns "$p-r$side" sysctl -q -w net.ipv4.ip_forward=1
    ns "$p-h$side" ip addr add "$net.2/24" dev eth0
    ns "$p-h$side" ip link set eth0 up
    ns "$p-h$side" ip link set lo up
    ns "$p-h$side" ip route add default via "$net.1"
  done
  nat_rules "$p" a "$kind_a"
  nat_rules "$p" b "$kind_b"
}

cut_path() {
  local p=$1 side other
  for side in a b; do
    other=$([ "$side" = a ] && echo "${ADDR[rb]}" || echo "${ADDR[ra]}")
    ns "$p-r$side" nft -f - <<NFT
table ip natlab_cut {
  chain cut_in {
    type filter hook prerouting priority raw; policy accept;
    ip saddr $other udp dport 1-65535 drop
  }
  chain cut_out {
    type filter hook output priority raw; policy accept;
    ip daddr $other drop
  }
}
NFT
  done
}

mend_path() {
  local p=$1 side
  for side in a b; do ns "$p-r$side" nft delete table ip natlab_cut 2>/dev/null || true; done
}

down() {
  local p=$1 node
  for node in pub relay stranger ra rb ha hb; do ip netns del "$p-$node" 2>/dev/null || true; done
}

case "${1:-}" in
  check) check ;;
  up) [ $# -eq 4 ] || die "usage: natlab.sh up PREFIX KIND_A KIND_B"; up "$2" "$3" "$4" ;;
  cut) [ $# -eq 2 ] || die "usage: natlab.sh cut PREFIX"; cut_path "$2" ;;
  mend) [ $# -eq 2 ] || die "usage: natlab.sh mend PREFIX"; mend_path "$2" ;;
  down) [ $# -eq 2 ] || die "usage: natlab.sh down PREFIX"; down "$2" ;;
  addr) [ $# -eq 2 ] && [ -n "${ADDR[$2]:-}" ] || die "usage: natlab.sh addr relay|stranger|ra|rb|ha|hb"; echo "${ADDR[$2]}" ;;
  *) die "usage: natlab.sh check | up PREFIX KIND_A KIND_B | cut PREFIX | mend PREFIX | down PREFIX | addr NODE" ;;
esac
