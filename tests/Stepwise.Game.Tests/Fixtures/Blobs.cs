/*
 * Writes binary config tables into memory through the game's Util codec. Table writes the header
 * and then hands the stream to a callback, in which the row methods append one record each; Scenes
 * joins the two for plain scene tables. Fields carry no names, so the order of the writes is the
 * format and must match what the reader expects.
 */
using Stepwise.Game.Data;

namespace Stepwise.Game.Tests.Fixtures;

/// <summary>Builds table blobs byte by byte with the game's codec, for tests that need odd ones.</summary>
public static class Blobs
{
    /// <summary>
    /// The count is written as given and not compared with the records, so a test can make the two
    /// disagree. Null lists are written as empty arrays.
    /// </summary>
    public static byte[] Table(string name, int count, Action<MemoryStream> records, int second = 0, string[]? listA = null, string[]? listB = null)
    {
        using var s = new MemoryStream();
        Util.WriteString(s, name);
        Util.WriteInt(s, count);
        Util.WriteInt(s, second);
        Util.WriteStringArray(s, listA ?? []);
        Util.WriteStringArray(s, listB ?? []);
        records(s);
        return s.ToArray();
    }

    public static void Scene(MemoryStream s, int id, string name = "", float size = 0, Vec3 pos = default, Vec3 rot = default, string video = "", bool autoPlay = false)
    {
        Util.WriteInt(s, id);
        Util.WriteString(s, name);
        Util.WriteFloat(s, size);
        Util.WriteVector3(s, pos);
        Util.WriteVector3(s, rot);
        Util.WriteString(s, video);
        Util.WriteBool(s, autoPlay);
    }

    /// <summary>
    /// The three vectors are fixed at zero, one and zero; a caller can vary only the other fields.
    /// </summary>
    public static void Model(MemoryStream s, int id, string node = "", string model = "", int[]? limit = null)
    {
        Util.WriteInt(s, id);
        Util.WriteString(s, node);
        Util.WriteString(s, model);
        Util.WriteVector3(s, Vec3.Zero);
        Util.WriteVector3(s, Vec3.One);
        Util.WriteVector3(s, Vec3.Zero);
        Util.WriteIntArray(s, limit ?? []);
    }

    public static void Chapter(MemoryStream s, int id, string title, string titleZh, int[] levels)
    {
        Util.WriteInt(s, id);
        Util.WriteString(s, title);
        Util.WriteString(s, titleZh);
        Util.WriteIntArray(s, levels);
    }

    public static void LevelTitle(MemoryStream s, int id, string title, string titleZh)
    {
        Util.WriteInt(s, id);
        Util.WriteString(s, title);
        Util.WriteString(s, titleZh);
    }

    /// <summary>
    /// Takes the count from the rows: (1, "a") and (2, "b") give a count of 2 and two records, with
    /// the other fields at Scene's defaults.
    /// </summary>
    public static byte[] Scenes(params (int Id, string Name)[] rows) =>
        Table("SceneConfig", rows.Length, s =>
        {
            foreach (var (id, name) in rows)
            {
                Scene(s, id, name);
            }
        });
}
