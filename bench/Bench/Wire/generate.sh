#!/usr/bin/env bash
# Regenerates Generated/BenchWire.cs from bench_wire.proto with the protoc of the Google.Protobuf.Tools
# package (restored into the NuGet cache by the bench project).
set -euo pipefail
cd "$(dirname "$0")"
version=3.36.2
root="${NUGET_PACKAGES:-$HOME/.nuget/packages}/google.protobuf.tools/$version/tools"
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) protoc="$root/linux_x64/protoc" ;;
  Linux-aarch64) protoc="$root/linux_aarch64/protoc" ;;
  Darwin-*) protoc="$root/macosx_x64/protoc" ;;
  *) echo "no protoc for $(uname -s)-$(uname -m)"; exit 1 ;;
esac
[ -x "$protoc" ] || chmod +x "$protoc"
"$protoc" --proto_path=. --csharp_out=Generated bench_wire.proto
echo "wrote Generated/BenchWire.cs"
