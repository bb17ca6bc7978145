#!/usr/bin/env bash
# Builds the sample game and packs it twice:
#   v1 into the player's built-in folder (PlayerData/plox/DefaultPackage of the player folder, by default the build
#      output app/Player/bin/Release/net10.0), so the player ships v1;
#   v2 (game build 2 and a new background) into the DevServer root run/server/assets/v2, with version.txt naming
#      that folder and the operator file run/server/config.json.
# The manifests are signed with the throwaway key in .keys/ (made on first use); its public half is
# .keys/manifest-signing.pub, the player's "manifestPublicKey".
#
# With --version N it packs one later version instead: game build N as the version folder vN of an asset server's
# folder, and writes that folder's version.txt ("vN", without a line feed); the built-in v1 and the operator file
# stay as they are.
#
# Options: --port N     the port written into the operator file (default 8765; DevServer must listen there)
#          --offline    the operator file turns updating off ("update": false): the player starts the built-in v1
#          --no-tools   do not build PackTool (the caller has built the solution in Release)
#          --version N  pack only game build N (a whole number) into <assets>/vN and write <assets>/version.txt
#          --assets DIR the asset server's folder for --version (default run/server/assets)
#          --theme T    the title background of --version: dawn (default) or night
#          --player DIR the player folder that gets v1 built in (scripts/run.sh: the published player)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

port=8765
update=true
build_tools=1
version=""
assets=run/server/assets
theme=dawn
player=app/Player/bin/Release/net10.0
while (($#)); do
  case "$1" in
    --port) port=$2; shift 2 ;;
    --offline) update=false; shift ;;
    --no-tools) build_tools=0; shift ;;
    --version) version=$2; shift 2 ;;
    --assets) assets=$2; shift 2 ;;
    --theme) theme=$2; shift 2 ;;
    --player) player=$2; shift 2 ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 0 ;;
    *) echo "pack-game: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
if [ -n "$version" ] && ! [[ $version =~ ^[0-9]{1,6}$ ]]; then
  echo "pack-game: --version takes the game build number, a whole number (e.g. 3 for v3), not '$version'" >&2
  exit 2
fi
if [[ $theme != night && $theme != dawn ]]; then
  echo "pack-game: --theme is night or dawn, not '$theme'" >&2
  exit 2
fi

player_data=$player/PlayerData
builtin=$player_data/plox/DefaultPackage
server=run/server
stage=run/stage
keys=.keys

if ((build_tools)); then
  dotnet build tools/PackTool/PackTool.csproj -c Release -nologo -clp:ErrorsOnly >/dev/null
fi
packtool=(dotnet tools/PackTool/bin/Release/net10.0/PackTool.dll)

# The base library's metadata assemblies come from the shared framework the player runs on (the newest 10.x).
framework=$(dotnet --list-runtimes | awk '$1 == "Microsoft.NETCore.App" && $2 ~ /^10\./ { v = $2; d = $3 } END { if (v) print substr(d, 2, length(d) - 2) "/" v }')
if [ -z "$framework" ] || [ ! -f "$framework/mscorlib.dll" ]; then
  echo "pack-game: no Microsoft.NETCore.App 10.x runtime found (dotnet --list-runtimes)" >&2
  exit 1
fi

# stage <version> <build number> <background theme>: the game assembly of that build, the metadata assemblies
# and the generated textures, laid out as the package source's rules expect (Dlls/, Textures/).
stage() {
  local version=$1 number=$2 theme=$3 dir=$stage/$1
  echo "pack-game: building game $version (QuilsoBuild=$number)"
  dotnet build game/Assembly-Quilso.csproj -c Release -nologo -clp:ErrorsOnly -p:QuilsoBuild="$number" >/dev/null
  rm -rf "$dir"
  mkdir -p "$dir/Dlls" "$dir/Textures"
  cp game/bin/Release/net10.0/Assembly-Quilso.dll game/bin/Release/net10.0/Pelnex.dll "$dir/Dlls/"
  cp "$framework/mscorlib.dll" "$framework/System.dll" "$framework/System.Core.dll" "$dir/Dlls/"
  dotnet run game/tools/make-textures.cs -- "$dir/Textures" "$theme"
}

# pack <version> <out>: one build of the package from the source folder with the font and the stage laid over it.
pack() {
  local version=$1 out=$2
  rm -rf "$out"
  "${packtool[@]}" build --source game/package --extra game/assets --extra "$stage/$version" \
    --out "$out" --package DefaultPackage --version "$version" --keys-dir "$keys"
}

if [ -n "$version" ]; then
  stage "v$version" "$version" "$theme"
  pack "v$version" "$assets/v$version"
  # The player takes the file's bytes as the folder name: a line feed after it would be part of the name.
  printf 'v%s' "$version" > "$assets/version.txt"
  dotnet build game/Assembly-Quilso.csproj -c Release -nologo -clp:ErrorsOnly -p:QuilsoBuild=1 >/dev/null
  echo "pack-game: v$version packed into $assets/v$version; $assets/version.txt names v$version"
  exit 0
fi

stage v1 1 night
pack v1 "$builtin"

stage v2 2 dawn
pack v2 "$server/assets/v2"
printf 'v2' > "$server/assets/version.txt"
cat > "$server/config.json" <<EOF
{"url":"{server}/assets","ip":"127.0.0.1","port":$port,"update":$update,"state":1}
EOF

# Leave the game's build output at the shipped build, so an ordinary build of the solution changes nothing.
dotnet build game/Assembly-Quilso.csproj -c Release -nologo -clp:ErrorsOnly -p:QuilsoBuild=1 >/dev/null

echo "pack-game: v1 built in at $builtin"
echo "pack-game: v2 served from $server/assets/v2 (version.txt: v2, updating $update)"
echo "pack-game: manifestPublicKey $(cat "$keys/manifest-signing.pub")"
