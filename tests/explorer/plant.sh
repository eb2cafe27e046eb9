#!/usr/bin/env bash
# Plants, one at a time, small slips of the kinds the app explorer's invariants cover, each in a copy of
# the code (a git worktree of HEAD with the slip applied), and says which the explorer found: by the
# seeds `dotnet test` walks, or else by a longer walk of at most ten minutes; in how many steps and how long.
#   tests/explorer/plant.sh [NAME...]        (all slips when none is named; run from the repository's root)
# Each slip is a name, the class it stands for, a file and a Perl substitution that must change it.
set -uo pipefail
root=$(pwd)
out=${PLANT_OUT:-$root/explorer-plant}
mkdir -p "$out"
slips=(
  "uncounted-clear|an edit path that stops counting|src/App/Actions/ManualCanvasMainScripts.Poses.cs|s/(slot\.ClearData\(\);\n)(\s*)Changes\.Edited\(\);\n/\$1/"
  "about-returns|a handler that returns early|src/App/Account/UserSettingCanvasScript.cs|s/case \"AboutButton\": SwitchTab\(ToAboutPlaneBtnImg\); break;/case \"AboutButton\": break;/"
  "waiting-left-up|a waiting panel not taken down on a failed reply|src/App/Account/LoginCanvasMainScript.cs|s/(public void LoginResult\(ResultInfo\? result\)\n\s*\{\n)/\$1        if (result is null || result.code != HalvexClientNetBase.URLResultSUCCESS) ShowMsgCanvasScript.Instance?.ShowWaiting();\n/"
  "half-save|a truncated save|src/App/Actions/ActionCanvasScript.cs|s/(Node\? entry = FileStore\.Exists\(path\) \? null : CreateEntry\(path, list, atTop: true, isNew: false\);\n\s*if \(!FileStore\.WriteText\(path, )data,/\$1data[..(data.Length \/ 2)],/"
  "japanese-left-english|a text left in another language|src/App/Content/Language/Japanese.txt|s/^ToSettingButtonText<=>.*\$/ToSettingButtonText<=>Settings/m"
  "empty-slot-captures-nothing|a tap that captures nothing|src/App/Actions/ManualCanvasMainScripts.Poses.cs|s/StartRoutine\(CutPicAndShow\(slot\)\);//"
  "delete-wrong-file|a delete of the wrong file|src/App/Actions/ActionCanvasScript.cs|s/if \(!FileStore\.Delete\(entry\.ActionPath\)\)/if (!FileStore.Delete(list.Select(n => n.GetComponent<MOrGActionBtnRect>()).LastOrDefault(e => e is not null \&\& e != entry)?.ActionPath ?? entry.ActionPath))/"
  "moves-lit-unlinked|a control that stays lit when the robot cannot take it|src/App/Robot/ControlCanvasScript.Shown.cs|s/SetRegularButtons\(RobotReady && !inTransform && _walking is null\);/SetRegularButtons(_walking is null);/"
  "name-kept-across-accounts|another account's data left on screen|src/App/Account/LoginCanvasMainScript.cs|s/session\.username = reply\.username \?\? \"\";/if (session.username.Length == 0) session.username = reply.username ?? \"\";/"
  "pose-past-a-byte|a pose past a joint's byte|src/App/Actions/ManualCanvasMainScripts.Poses.cs|s/slot\.SetValueData\(CutPicFromRander\(\), CurrentData\);/slot.SetValueData(CutPicFromRander(), CurrentData.Select((v, i) => i == 0 ? v + 256 : v).ToArray());/"
)
[ $# -gt 0 ] && wanted=" $* " || wanted=""
printf "%-28s %-55s %-6s %-10s %6s %7s  %s\n" slip class found by steps seconds finding | tee "$out/table.txt"
for slip in "${slips[@]}"; do
  IFS='|' read -r name class file perl <<< "$slip"
  [ -n "$wanted" ] && [[ "$wanted" != *" $name "* ]] && continue
  copy="$out/copy-$name"
  rm -rf "$copy"; git worktree prune
  git worktree add -q --detach "$copy" HEAD
  perl -0pi -e "$perl" "$copy/$file"
  if git -C "$copy" diff --quiet; then echo "$name: the slip did not apply to $file" | tee -a "$out/table.txt"; git worktree remove --force "$copy"; continue; fi
  git -C "$copy" diff > "$out/$name.patch"
  started=$(date +%s)
  if ! (cd "$copy" && dotnet build tests/App.Tests -v q > "$out/$name.build.log" 2>&1); then
    echo "$name: the copy does not build (see $name.build.log)" | tee -a "$out/table.txt"; git worktree remove --force "$copy"; continue
  fi
  built=$(date +%s)
  by="" steps="" finding=""
  # The seeds dotnet test walks: a failure there is the slip found (they pass on the code as it is).
  (cd "$copy" && timeout 600 dotnet test tests/App.Tests --no-build --filter "FullyQualifiedName~ExplorerTests.A_walk_breaks_no_invariant" > "$out/$name.ci.log" 2>&1)
  if grep -q "Shortest walk" "$out/$name.ci.log"; then
    by=ci
    steps=$(grep -m1 -o "Shortest walk ([0-9]* of [0-9]* steps)" "$out/$name.ci.log" | grep -o "of [0-9]*" | grep -o "[0-9]*")
    finding=$(grep -m1 -A1 "Shortest walk" "$out/$name.ci.log" | tail -1 | cut -c1-90)
  else
    # A longer walk, ten minutes at most, in parallel processes: seeds no test walks, the first new kind of finding.
    (cd "$copy" && timeout 600 tests/explorer/long-run.sh 900 959 1000 "${PLANT_PROCESSES:-6}" "$out/$name.long" > /dev/null 2>&1)
    line=$(cat "$out/$name.long"/part-*.log 2>/dev/null | grep "^ *finding at step" | grep -v "^\[xUnit" | grep -v -F -f "$root/tests/explorer/known-findings.txt" | head -1)
    if [ -n "$line" ]; then
      by=long
      steps=$(echo "$line" | sed -E 's/^ *finding at step ([0-9]*) of seed ([0-9]*).*/\1 (seed \2)/')
      finding=$(echo "$line" | sed 's/^ *finding at step [0-9]* of seed [0-9]*: //' | cut -c1-90)
    fi
  fi
  seconds=$(( $(date +%s) - built ))
  found=no; [ -n "$by" ] && found=yes
  printf "%-28s %-55s %-6s %-10s %6s %7s  %s\n" "$name" "$class" "$found" "${by:--}" "${steps:--}" "$seconds" "$finding" | tee -a "$out/table.txt"
  git worktree remove --force "$copy"
done
