#!/usr/bin/env bash
# Records the expected outputs of the script utilities' encodings with standard tools
# (md5sum, iconv, openssl, base64, gzip). Writes util_vectors.txt and rsa_private.pem.
# Each line of util_vectors.txt: operation TAB input(s) TAB expected output.
set -euo pipefail
cd "$(dirname "$0")"
out=util_vectors.txt
: > "$out"
row() { printf '%s\t%s\t%s\n' "$1" "$2" "$3" >> "$out"; }

for s in "hello" "" "账号 player01"; do
  row md5 "$s" "$(printf '%s' "$s" | md5sum | cut -d' ' -f1)"
done
for s in "大厅" "中文abc"; do
  row md5_gb "$s" "$(printf '%s' "$s" | iconv -f UTF-8 -t GB2312 | md5sum | cut -d' ' -f1)"
  row gb2312_hex "$s" "$(printf '%s' "$s" | iconv -f UTF-8 -t GB2312 | od -An -tx1 | tr -d ' \n')"
done
row hmac "message|secret" "$(printf '%s' message | openssl dgst -sha256 -hmac secret | awk '{print $NF}')"
row hmac "账号|键 key" "$(printf '%s' '账号' | openssl dgst -sha256 -hmac '键 key' | awk '{print $NF}')"
for s in "hello 世界" "a"; do
  row base64 "$s" "$(printf '%s' "$s" | base64 -w0)"
done
aes() { # text password -> base64 of AES-128-ECB with the password cut/zero-padded to 16 bytes
  local key; key="$(printf '%s' "$2" | od -An -tx1 | tr -d ' \n' | cut -c1-32)"
  while [ ${#key} -lt 32 ]; do key="${key}0"; done
  printf '%s' "$1" | openssl enc -aes-128-ecb -K "$key" -base64 -A
}
row aes "hello world|short" "$(aes 'hello world' short)"
row aes "sixteen byte txt|0123456789abcdefEXTRA" "$(aes 'sixteen byte txt' 0123456789abcdefEXTRA)"
row aes "账号数据|密码" "$(aes '账号数据' '密码')"
row gzip "hello gzip" "$(printf 'hello gzip %.0s' $(seq 1 200) | gzip -9n | base64 -w0)"

[ -f rsa_private.pem ] || openssl genrsa -out rsa_private.pem 1024 2>/dev/null
for s in "hello rsa" "账号"; do
  row rsa "$s" "$(printf '%s' "$s" | iconv -f UTF-8 -t UTF-16LE | openssl pkeyutl -encrypt -inkey rsa_private.pem -pkeyopt rsa_padding_mode:pkcs1 | base64 -w0)"
  row utf16le_hex "$s" "$(printf '%s' "$s" | iconv -f UTF-8 -t UTF-16LE | od -An -tx1 | tr -d ' \n')"
done
