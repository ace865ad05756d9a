using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velquin.Game;

/// <summary>Helpers shared by views and managers: scene lookups, pooled list rows, dates, strings, copies, digests, files.</summary>
public static class Utility
{
    private const int kDayStartHour = 5;
    private static readonly JsonSerializerOptions s_copyOptions = new() { IncludeFields = true };

    /// <summary>
    /// Greys every UI graphic in <paramref name="go"/> and below, inactive ones included, except objects whose name is
    /// listed. The grey material is the UI layer's own.
    /// </summary>
    public static void SetGrayChilds(GameObject go, IReadOnlyCollection<string>? excludeNameList)
    {
        foreach (var graphic in go.GetComponentsInChildren<Graphic>(true))
        {
            if (excludeNameList is null || !excludeNameList.Contains(graphic.gameObject.name))
            {
                graphic.material = UiMaterial.Grey;
            }
        }
    }

    /// <summary>Puts every UI graphic in <paramref name="go"/> and below back on the default material.</summary>
    public static void ResetGrayChilds(GameObject go)
    {
        foreach (var graphic in go.GetComponentsInChildren<Graphic>(true))
        {
            graphic.material = UiMaterial.Default;
        }
    }

    /// <summary>Depth-first, pre-order search by object name; inactive children are skipped unless <paramref name="withDisable"/>.</summary>
    public static Transform? FindTransform(Transform? root, string name, bool withDisable, bool isIgnoreCase)
    {
        if (root is null)
        {
            return null;
        }
        if (string.Equals(root.name, name, isIgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            return root;
        }
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (!withDisable && !child.gameObject.activeInHierarchy)
            {
                continue;
            }
            var found = FindTransform(child, name, withDisable, isIgnoreCase);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A copy of <paramref name="objItem"/> under <paramref name="grid"/>, placed at the origin with scale 1 and no rotation.</summary>
    public static GameObject DrawObj(GameObject grid, GameObject objItem)
    {
        var copy = Instantiator.Clone(objItem, grid.transform, false);
        ResetGameObject(copy);
        return copy;
    }

    /// <summary>
    /// Exactly <paramref name="length"/> deactivated rows under <paramref name="parent"/>, reusing the rows made by
    /// earlier calls (in hierarchy order) and making the missing ones from <paramref name="item"/>.
    /// </summary>
    public static List<T> DrawItemPage<T>(int length, GameObject parent, GameObject item) where T : Component
    {
        var parentTransform = parent.transform;
        for (int i = 0; i < parentTransform.childCount; i++)
        {
            parentTransform.GetChild(i).gameObject.SetActive(false);
        }
        var rows = new List<T>(length);
        if (parentTransform.childCount > 0)
        {
            var existing = parent.GetComponentsInChildren<T>(true);
            foreach (var row in existing)
            {
                row.gameObject.SetActive(false);
            }
            rows.AddRange(existing.Take(length));
        }
        while (rows.Count < length)
        {
            var row = DrawObj(parent, item).GetComponent<T>()
                      ?? throw new ArgumentException("The row template " + item.name + " has no " + typeof(T).Name, nameof(item));
            row.gameObject.SetActive(false);
            rows.Add(row);
        }
        parent.SetActive(true);
        return rows;
    }

    /// <summary>Destroys every child of <paramref name="tag"/>.</summary>
    public static void ClearChild(Transform tag)
    {
        int count = tag.childCount;
        for (int i = 0; i < count; i++)
        {
            EngineObject.Destroy(tag.GetChild(i).gameObject);
        }
    }

    public static void ResetGameObject(GameObject m_gameObject)
    {
        var t = m_gameObject.transform;
        t.localRotation = 0f;
        t.localPosition = System.Numerics.Vector3.Zero;
        t.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>Appends the T components of <paramref name="avatar"/> and then of its children, recursively, in order.</summary>
    public static void GetActorCompnent<T>(Transform? avatar, List<T>? lstAnimator) where T : class
    {
        if (avatar is null || lstAnimator is null)
        {
            return;
        }
        if (avatar.GetComponent<T>() is { } found)
        {
            lstAnimator.Add(found);
        }
        for (int i = 0; i < avatar.childCount; i++)
        {
            GetActorCompnent(avatar.GetChild(i), lstAnimator);
        }
    }

    /// <summary>
    /// Writes the window as PNG to <paramref name="path"/>/p_w_picpath{day}{hour}{minute}{second}.png and returns that
    /// path; null (with an error line) when there is no window to capture.
    /// </summary>
    public static string? CaptureShotScreen(string path)
    {
        var capture = ScreenCapture.provider;
        if (capture is null)
        {
            Log.Error("No window to capture a screenshot from");
            return null;
        }
        var png = capture.CapturePng();
        var now = TimeManager.instance.GetDateTime();
        var stem = string.Format(CultureInfo.InvariantCulture, "p_w_picpath{0}{1}{2}{3}", now.Day, now.Hour, now.Minute, now.Second);
        Directory.CreateDirectory(path);
        // The name has no separators and only seconds, so it repeats (5 11:.. and 51 1:..); an earlier picture is kept.
        var full = path + "/" + stem + ".png";
        for (int n = 2; File.Exists(full); n++)
        {
            full = path + "/" + stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        }
        File.WriteAllBytes(full, png);
        return full;
    }

    public static void SetTimeScale(float det) => Time.timeScale = det;

    /// <summary>Today's day of the week, where a day runs from 05:00 to 05:00.</summary>
    public static WeekOfDay GetCurWeekOfDay()
    {
        var now = TimeManager.instance.GetDateTime();
        if (now.Hour < kDayStartHour)
        {
            now = now.AddDays(-1);
        }
        return now.DayOfWeek == DayOfWeek.Sunday ? WeekOfDay.Sunday : (WeekOfDay)(int)now.DayOfWeek;
    }

    public static bool ContainsStr(string sourceStr, string containStr, StringComparison comparisonType) =>
        sourceStr.Contains(containStr, comparisonType);

    /// <summary>
    /// Replaces every occurrence of <paramref name="replaceStr"/>; with <paramref name="IgnoreCase"/> in any letter
    /// case. Text already put in by a replacement is never searched again, so every input ends.
    /// </summary>
    public static string ReplaceStr(string sourceStr, string replaceStr, string replaceSymbol, bool IgnoreCase)
    {
        if (replaceStr.Length == 0)
        {
            return sourceStr;
        }
        if (!IgnoreCase)
        {
            return sourceStr.Replace(replaceStr, replaceSymbol, StringComparison.Ordinal);
        }
        var result = new StringBuilder(sourceStr.Length);
        int from = 0;
        int at;
        while ((at = sourceStr.IndexOf(replaceStr, from, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            result.Append(sourceStr, from, at - from).Append(replaceSymbol);
            from = at + replaceStr.Length;
        }
        return result.Append(sourceStr, from, sourceStr.Length - from).ToString();
    }

    /// <summary>
    /// Counts 2 for each character above code 128 and 1 for the others; when the sum passes
    /// <paramref name="maxStrlength"/>, cuts <paramref name="input"/> before the character that passed it and says true.
    /// </summary>
    public static bool InputIsTooLong(ref string input, int maxStrlength)
    {
        int sum = 0;
        for (int i = 0; i < input.Length; i++)
        {
            sum += input[i] > 128 ? 2 : 1;
            if (sum > maxStrlength)
            {
                // Never keep half of a surrogate pair: the pair goes with its second half.
                int keep = i > 0 && char.IsLowSurrogate(input[i]) && char.IsHighSurrogate(input[i - 1]) ? i - 1 : i;
                input = input[..keep];
                return true;
            }
        }
        return false;
    }

    public static int[] CopyIntArray(int[] srcArray, int[] arrIndexs)
    {
        var copy = new int[arrIndexs.Length];
        for (int i = 0; i < arrIndexs.Length; i++)
        {
            copy[i] = srcArray[arrIndexs[i]];
        }
        return copy;
    }

    /// <summary>
    /// A field-by-field copy through the parameterless constructor, public and private, instance and static fields.
    /// Texts and value types are shared; array fields and fields whose copy fails are left at their default. An
    /// object met twice is copied once, so cycles are kept rather than followed forever. Lists and dictionaries are
    /// copied by their contents (their own fields hold arrays, so a field copy would break them); other collections
    /// of the framework are refused with <see cref="NotSupportedException"/>, which leaves such a field at its default.
    /// </summary>
    public static object? DeepCopy(object? obj) => DeepCopy(obj, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>A copy through JSON (System.Text.Json, public properties and fields): writes the object and reads it back.</summary>
    public static object? DeepCopyStream(object? obj)
    {
        if (obj is null)
        {
            return null;
        }
        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, obj, obj.GetType(), s_copyOptions);
        stream.Position = 0;
        return JsonSerializer.Deserialize(stream, obj.GetType(), s_copyOptions);
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GenerateMD5(string txt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(txt)));

    /// <summary>The value of the public instance field <paramref name="name"/> of <paramref name="src"/>; null when there is none.</summary>
    public static object? GetFieldValue(object src, string name) =>
        src.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(src);

    public static T? GetFieldValue<T>(object src, string name) => GetFieldValue(src, name) is T value ? value : default;

    /// <summary>Deletes the files (read-only ones too) and folders inside <paramref name="tarDir"/>, and the folder itself when asked.</summary>
    public static void DeleteDirectoryContent(string tarDir, bool isDeleteTarDir)
    {
        foreach (var file in Directory.GetFiles(tarDir))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var folder in Directory.GetDirectories(tarDir))
        {
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }
            Directory.Delete(folder, recursive: true);
        }
        if (isDeleteTarDir)
        {
            Directory.Delete(tarDir);
        }
    }

    private static object? DeepCopy(object? obj, Dictionary<object, object> copies)
    {
        // A graph too deep for the stack fails as an exception rather than ending the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (obj is null || obj is string || obj.GetType().IsValueType)
        {
            return obj;
        }
        if (copies.TryGetValue(obj, out var done))
        {
            return done;
        }
        var type = obj.GetType();
        if (obj is IList and not Array or IDictionary)
        {
            return CopyContents(obj, copies);
        }
        if (obj is IEnumerable && type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true)
        {
            throw new NotSupportedException("DeepCopy cannot copy a " + type.Name + ": only lists and dictionaries among the framework's collections");
        }
        var copy = Activator.CreateInstance(type)!;
        copies[obj] = copy;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(all | BindingFlags.DeclaredOnly))
            {
                try
                {
                    var value = field.GetValue(field.IsStatic ? null : obj);
                    if (value is Array)
                    {
                        continue;
                    }
                    field.SetValue(field.IsStatic ? null : copy, DeepCopy(value, copies));
                }
                catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetInvocationException or NotSupportedException or FieldAccessException)
                {
                    // This field keeps its default.
                }
            }
        }
        return copy;
    }

    private static object CopyContents(object source, Dictionary<object, object> copies)
    {
        var copy = Activator.CreateInstance(source.GetType())!;
        copies[source] = copy;
        if (source is IDictionary dictionary)
        {
            var target = (IDictionary)copy;
            foreach (DictionaryEntry entry in dictionary)
            {
                target.Add(DeepCopy(entry.Key, copies)!, DeepCopy(entry.Value, copies));
            }
        }
        else
        {
            var target = (IList)copy;
            foreach (var item in (IList)source)
            {
                target.Add(DeepCopy(item, copies));
            }
        }
        return copy;
    }
}
