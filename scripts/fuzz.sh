#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside input (save, preferences, level files, settings
# assets, ad simulation, replays) with afl-fuzz over SharpFuzz-instrumented assemblies.
# Not part of the test run: bash scripts/fuzz.sh [SECONDS_PER_TARGET] [TARGET ...]
# Findings land in fuzz-findings/TARGET (crashes/ and hangs/ hold the inputs; replay one with
# dotnet fuzz-out/Ridgeline.Fuzz.dll TARGET FILE). A summary line per target is printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-300}
shift || true
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=(save prefs level settings adsim replay)

if ! command -v afl-fuzz >/dev/null; then
    apt-get update -qq && apt-get install -y -qq afl++ >/dev/null
fi
tools=$(pwd)/fuzz-out/tools
if [ ! -x "$tools/sharpfuzz" ]; then
    dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

out=$(pwd)/fuzz-out/bin
rm -rf "$out"
dotnet publish tools/Ridgeline.Fuzz/Ridgeline.Fuzz.csproj -c Release -o "$out" -nologo -v q
for dll in Ridgeline.Engine.dll Ridgeline.Kits.dll Ridgeline.Game.dll; do
    "$tools/sharpfuzz" "$out/$dll" >/dev/null
done

# Seed inputs: the shipped files and a few small ones of each kind.
corpus=$(pwd)/fuzz-out/corpus
rm -rf "$corpus"
mkdir -p "$corpus"/{save,prefs,level,settings,adsim,replay}
cat > "$corpus/save/new.json" <<'JSON'
{
  "MusicVolume": 1,
  "SFXVolume": 0.5,
  "Level": 3,
  "Coins": 120,
  "TesselAdsCounter": 2,
  "TesselAdsConditionalCounter": 1,
  "isPlayerUnlocked": [true, false, true],
  "hashOfSaveData": "0000000000000000000000000000000000000000000000000000000000000000"
}
JSON
printf '{"ConsentGiven":1}' > "$corpus/prefs/consent.json"
printf '{"ConsentGiven":2,"name":"x","f":1.5}' > "$corpus/prefs/mixed.json"
cp src/Ridgeline.Game/Content/Levels/level01.json src/Ridgeline.Game/Content/Levels/level05.json src/Ridgeline.Game/Content/Levels/survival.json "$corpus/level/"
cp src/Ridgeline.Game/Content/Resources/TesselInteractive/Tallow/TLWSettings.json src/Ridgeline.Game/Content/Resources/TesselInteractive/Cindral/CNSettings.json "$corpus/settings/"
printf '{"latencyMin":0.3,"latencyMax":1.5,"fill":0.9,"networks":{"Vungle":{"configureFailures":2,"formats":{"Interstitial":{"fill":0}}}}}' > "$corpus/adsim/vungle.json"
printf '[{"frame":1,"button":"leftjump","down":true},{"frame":3,"button":"leftjump","down":false}]' > "$corpus/replay/short.json"

export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
findings=$(pwd)/fuzz-findings
mkdir -p "$findings"
summary=()
for t in "${targets[@]}"; do
    rm -rf "$findings/$t" "$findings/$t.log"
    echo "fuzzing $t for $seconds s"
    afl-fuzz -V "$seconds" -i "$corpus/$t" -o "$findings/$t" -t 5000 -m none -- dotnet "$out/Ridgeline.Fuzz.dll" "$t" > "$findings/$t.log" 2>&1 || true
    stats="$findings/$t/default/fuzzer_stats"
    if [ -f "$stats" ]; then
        get() { awk -F' *: *' -v k="$1" '$1==k {print $2}' "$stats"; }
        summary+=("$t: $(get execs_done) execs, $(get corpus_count) paths, $(get saved_crashes) crashes, $(get saved_hangs) hangs, $(get run_time) s")
    else
        summary+=("$t: afl-fuzz did not start (see $findings/$t.log)")
    fi
done
printf '%s\n' "${summary[@]}"
