using System.Data.Common;

namespace Kickvar.Server.Data;

/// <summary>A stored account row.</summary>
internal sealed record AccountRow(
    string Id, long Tag, string Name, int Level, int Ball, int Gold, int Shoe, int Win, int Loss,
    int MWin, int MLoss, int Grail, string? Avatar, string? Email, string? FbToken, bool FreeEditUsed, string? SecretHash)
{
    public const string Columns =
        "id, tag, name, level, ball, gold, shoe, win, loss, mwin, mloss, grail, avatar, email, fb_token, free_edit_used, secret_hash";

    public static AccountRow Read(DbDataReader r) => new(
        r.Text("id"), r.Int64("tag"), r.Text("name"), r.Int("level"), r.Int("ball"), r.Int("gold"),
        r.Int("shoe"), r.Int("win"), r.Int("loss"), r.Int("mwin"), r.Int("mloss"), r.Int("grail"),
        r.TextOrNull("avatar"), r.TextOrNull("email"), r.TextOrNull("fb_token"), r.Flag("free_edit_used"),
        r.TextOrNull("secret_hash"));
}
