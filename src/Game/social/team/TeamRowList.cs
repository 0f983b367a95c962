/*
 * Shows server teams in pooled rows: Fill reuses the rows already in the caller's list and adds
 * one only when items run past them. Rows beyond items.Length are left as they are, so a shorter
 * list needs Hide first. RowTemplate registers the row builder once and returns the template Fill
 * can take.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;

namespace Game.Social;

/// <summary>The reused team rows a list page fills from what the server sent, grown one row at a time.</summary>
internal static class TeamRowList
{
    public static Template RowTemplate() =>
        Templates.Find(TeamsElement.ROW_TEMPLATE) ?? Templates.Register(TeamsElement.ROW_TEMPLATE, p => TeamTabUI.TeamRow(p).gameObject);

    public static void Fill(List<ItemTeams> rows, TeamPrimaryData[] items, bool isTeamMember, ISpriteDataBase? spriteDataBase, Template? template, Transform parent)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ItemTeams row;
            // With 3 rows and 5 items, indexes 0 to 2 reuse rows and 3 and 4 create them.
            if (i < rows.Count) row = rows[i];
            else
            {
                row = NewRow(template, parent);
                rows.Add(row);
            }
            row.gameObject.SetActive(true);
            row.TeamItem(isTeamMember, items[i], spriteDataBase?.GetBadgeSprite(items[i].TeamFlagId));
            row.transform.LocalScale = Vector3.One;
        }
    }

    public static void Hide(List<ItemTeams> rows)
    {
        // Hidden rows stay in the list, ready for the next Fill.
        foreach (var row in rows) row.gameObject.SetActive(false);
    }

    private static ItemTeams NewRow(Template? template, Transform parent)
    {
        // A null template falls back to building the row directly.
        var go = template?.Instantiate(parent) ?? TeamTabUI.TeamRow(parent).gameObject;
        go.transform.SetParent(parent, false);
        var row = go.GetComponent<ItemTeams>() ?? go.AddComponent<ItemTeams>();
        row.Initialization(false);
        return row;
    }
}
