/*
 * Passes the role panel's actions to LayerRole and reports the outcome on the status line. The
 * actions mostly follow one pattern: note the state before, call the layer's own handler, then
 * compare to choose the message. Two results come later and are polled for: KeepPickHandler wraps
 * the layer's click callback once it exists, and WatchShot waits for the clip that shows a shot
 * has landed. Both check once per call, so they have to be called repeatedly. FillClipChoices is
 * run again after each change of monster, to keep the animation list in step with it.
 */
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using FishTrack;
using GameBase.GameTools;

namespace App.Designer;

/// <summary>The role layer's side of the tools: its buttons, toggles and clicks, each said on the status line.</summary>
public partial class TrackEditorTools
{
    /// <summary>The entry the animation drop-down shows when the chosen monster has no clips to list.</summary>
    public const string NoClips = "(no clips)";

    /// <summary>
    /// Kept as a single instance so that KeepPickHandler can tell by comparison whether its wrapper
    /// is still installed.
    /// </summary>
    private RaycastHitHelp.DeleRaycastEvent? _pick;
    /// <summary>
    /// The monster whose reaction is awaited, null when there is none. A new shot overwrites it, so
    /// the reaction to an earlier one is no longer reported.
    /// </summary>
    private RoleBase? _shotTarget;
    private bool _shotKills;
    /// <summary>
    /// Clip names by template path. An empty result is stored as well, so a template that failed to
    /// load is not tried again.
    /// </summary>
    private readonly Dictionary<string, List<string>> _clipsByPath = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs m_layerRole to be set. Ground clicks go to the layer first, and the message follows
    /// only in walking mode with a live hero.
    /// </summary>
    private void OnRolesShown()
    {
        var role = m_layerRole!;
        m_world?.SetBezierPutPointEventFunc(v =>
        {
            role.BezierPutPoint(v);
            if (role.m_state == LayerRole.STATE.ST_NORMAL && role.m_heroRole is { IsAlive: true }) Say("The hero walks to " + Where(v));
        });
        FillClipChoices();
        Say("Roles: click the ground to walk the hero; Put monster places the chosen monster near it");
    }

    /// <summary>
    /// The layer hands the clicks on roles to its own handler when it first starts (a frame after it is
    /// shown): wrapped here once it has, so that each pick is said after the layer has acted.
    /// </summary>
    private void KeepPickHandler()
    {
        // Until the layer has started, m_raycastHit may be empty; the call then does nothing and a
        // later one succeeds.
        if (m_layerRole is not { IsAlive: true } role || !IsShown(role) || role.m_raycastHit is not { IsAlive: true } click) return;
        _pick ??= (tran, layer, point) =>
        {
            // Read before the layer acts, since its handler may replace the pick and the old value
            // is needed to recognise a new one.
            var picked = role.m_monsterRole;
            role.OnDeleRaycastEvent(tran, layer, point);
            OnRolePicked(tran, picked);
        };
        // Installs the wrapper again if the layer has put its own handler back.
        if (click.m_funcRaycastEvent != _pick) click.m_funcRaycastEvent = _pick;
    }

    private void OnRolePicked(Transform tran, RoleBase? before)
    {
        var role = m_layerRole!;
        switch (role.m_state)
        {
            case LayerRole.STATE.ST_CHANGE_FOLLOW:
                Say("The camera follows " + tran.SceneObject.Name);
                break;
            case LayerRole.STATE.ST_CHANGE_TARGET:
                // With A picked, a click on B makes m_monsterRole differ from before and B is
                // announced; a second click on B changes nothing and says nothing.
                if (role.m_monsterRole is { IsAlive: true } m && !ReferenceEquals(m, before)) Say("Picked " + m.Name + ": Play animation plays its clips");
                else if (ReferenceEquals(tran.SceneObject.GetComponent<RoleBase>(), role.m_heroRole)) Say("The hero is not a monster: click a monster to pick it");
                break;
        }
    }

    /// <summary>The click-mode toggles of the role layer.</summary>
    public void OnClickMode(LayerRole.STATE state, bool on)
    {
        if (!on) return;
        Say(state switch
        {
            LayerRole.STATE.ST_CHANGE_FOLLOW => "Click a role: the camera follows it",
            LayerRole.STATE.ST_CHANGE_TARGET => "Click a monster to pick it",
            _ => "Walk: click the ground to walk the hero",
        });
    }

    public void PutMonster()
    {
        if (m_layerRole is not { IsAlive: true } role) return;
        string name = Selected(role.m_dropMSelect);
        // Success is judged by the list growing with a live last entry, as the handler's outcome
        // is not returned. If it did not grow, the checks below run from the earliest cause to the
        // last: no choice, a name without an id, a template that cannot be made.
        int before = role.m_listMonster.Count;
        role.OnBtnPutMonster();
        if (role.m_listMonster.Count > before && role.m_listMonster[^1] is { IsAlive: true } m)
        {
            FillClipChoices();
            var at = m.Transform.Position;
            string from = role.m_heroRole is { IsAlive: true } hero ? ", " + Vector3.Distance(hero.Transform.Position, at).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " from the hero" : string.Empty;
            Say("Put " + m.Name + " at " + Where(at) + from);
            return;
        }
        if (name.Length == 0) Say("Choose a monster first", false);
        else if (MonsterConf.GetInstance().GetFishIdByName(name) <= 0) Say("Room " + RoomId + " has no monster " + name, false);
        else Say("The monster " + name + " cannot be made (its template is missing, see the log)", false);
    }

    public void DeleteMonster()
    {
        if (m_layerRole is not { IsAlive: true } role) return;
        if (role.m_listMonster.Count == 0)
        {
            Say("No monster to delete", false);
            return;
        }
        // Name and pick are read from the last entry before the handler runs, because afterwards
        // that entry is gone from the list.
        string name = role.m_listMonster[^1] is { IsAlive: true } last ? last.Name : "the monster";
        bool picked = ReferenceEquals(role.m_listMonster[^1], role.m_monsterRole);
        role.OnBtnDeleteMonster();
        // Cleared before the refill, so that FillClipChoices falls back to the monster chosen in
        // the drop-down.
        if (picked) role.m_monsterRole = null;
        FillClipChoices();
        Say("Deleted " + name + " (" + role.m_listMonster.Count + " left)");
    }

    public void PlayMonsterAnim()
    {
        if (m_layerRole is not { IsAlive: true } role) return;
        if (role.m_monsterRole is not { IsAlive: true } m)
        {
            Say("Put or pick a monster first: the clip plays on the picked monster", false);
            return;
        }
        string clip = Selected(role.m_dropSeclectAnim);
        role.OnBtnPlayMonsterAnim();
        Say(m.Name + " plays " + clip + (clip == m.strDieAnim ? " (it stays down)" : string.Empty));
    }

    public void Shoot(bool kill)
    {
        if (m_layerRole is not { IsAlive: true } role) return;
        // Asked before firing, so the name reported is that of the monster nearest when the shot
        // was made. The layer's handler runs even without a hero or target; the checks after it
        // only choose the message.
        var target = role.m_heroRole is { IsAlive: true } hero ? role.NearestMonster(hero) : null;
        if (kill) role.OnBtnShotDie();
        else role.OnBtnShot();
        if (role.m_heroRole is not { IsAlive: true })
        {
            Say("There is no hero to shoot", false);
            return;
        }
        if (target is null)
        {
            Say("No monster to shoot: put one first", false);
            return;
        }
        _shotTarget = target;
        _shotKills = kill;
        Say((kill ? "Shooting to kill " : "Shooting ") + target.Name + " (the nearest monster)");
    }

    /// <summary>When the shot monster plays its hit or its death, the status says so.</summary>
    private void WatchShot()
    {
        if (_shotTarget is null) return;
        if (_shotTarget is not { IsAlive: true } t)
        {
            _shotTarget = null;
            return;
        }
        string expected = _shotKills ? t.strDieAnim : t.strHitAnim;
        // Keeps waiting while any other clip plays. Once the expected one is seen the target is
        // cleared, so each shot is reported once.
        if (t.m_strCurAnimName != expected) return;
        Say(_shotKills ? t.Name + " is dead; it stays down until Delete monster" : t.Name + " was hit");
        _shotTarget = null;
    }

    /// <summary>
    /// The animation drop-down lists the picked monster's clips, or, while none is picked, those of the
    /// monster chosen in the monster drop-down (from its template), so it is never blank.
    /// </summary>
    public void FillClipChoices()
    {
        if (m_layerRole is not { IsAlive: true } role || role.m_dropSeclectAnim is not { IsAlive: true } drop) return;
        if (role.m_monsterRole is { IsAlive: true })
        {
            role.FlushDropSeclectAnim();
        }
        else
        {
            // Goes from name to fish id to table row to template path; no row gives an empty list,
            // which is shown as NoClips.
            var row = MonsterConf.GetInstance().GetConfByFishId(MonsterConf.GetInstance().GetFishIdByName(Selected(role.m_dropMSelect)));
            var clips = row is null ? new List<string>() : TemplateClips(row.strResPath);
            drop.ClearOptions();
            drop.AddOptions(clips.Count > 0 ? clips : new List<string> { NoClips });
        }
        // A shorter list can leave the old index past its end: index 3 with two clips goes back to
        // 0, without raising the change event. The caption is redrawn in either case, since the
        // same index may now name another clip.
        if (drop.options.Count > 0 && drop.value >= drop.options.Count) drop.SetValueWithoutNotify(0);
        drop.RefreshShownValue();
    }

    /// <summary>The clip names of a monster template, read from a copy made inactive (nothing of it wakes).</summary>
    private List<string> TemplateClips(string path)
    {
        // Callers get the cached list itself, so they must not alter it.
        if (_clipsByPath.TryGetValue(path, out var known)) return known;
        var names = new List<string>();
        if (AssetUtilU5.LoadPrefab(path, true) is { } template)
        {
            // The holder is switched off before the copy is made under it, which keeps the copy's
            // behaviours asleep. That is also why the search below has to include inactive
            // objects. Destroying the holder removes the copy too.
            var holder = new SceneObject("ClipReader");
            holder.SetActive(false);
            var copy = template.Instantiate(holder.Transform);
            if (copy.GetComponentInChildren<Engine.Animation>(true) is { } anim) names.AddRange(anim.Select(s => s.Name));
            Destroy(holder);
        }
        _clipsByPath[path] = names;
        return names;
    }

    /// <summary>
    /// Gives an empty string for a missing drop-down or an index outside its options, which callers
    /// read as nothing chosen.
    /// </summary>
    private static string Selected(Dropdown? drop)
    {
        if (drop is not { IsAlive: true } d) return string.Empty;
        return d.value >= 0 && d.value < d.options.Count ? d.options[d.value].text : string.Empty;
    }
}
