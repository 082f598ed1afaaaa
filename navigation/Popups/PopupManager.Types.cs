/*
 * Supplies the popup manager's waiting-line entries, which carry what OpenFromQueue needs to open
 * or restore a popup, and the content-type lists behind its admission and no-duplicate checks.
 */
using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

public partial class PopupManager
{
    /// <summary>One waiting request. Two entries are equal when their parameters are (same content type).</summary>
    public sealed class ViewInfo : IEquatable<ViewInfo>
    {
        internal ViewInfo(PopupParams popupParams, bool restore, object? restoreArgs)
        {
            // Null when CreateRestoreInfo finds no earlier opening; Restore rejects such an entry
            // before it reaches the line.
            Params = popupParams;
            Restore = restore;
            RestoreArgs = restoreArgs;
        }

        public PopupParams Params { get; }

        public bool Restore { get; }

        public object? RestoreArgs { get; }

        public static ViewInfo CreateOpenInfo(PopupParams parameters) => new(parameters, restore: false, restoreArgs: null);

        /// <summary>
        /// Restore and RestoreArgs are ignored, so a waiting restore also counts as a duplicate in
        /// Register.
        /// </summary>
        public bool Equals(ViewInfo? other) =>
            other is not null && (ReferenceEquals(Params, other.Params) || (Params is not null && Params.Equals(other.Params)));

        public override bool Equals(object? obj) => obj is ViewInfo other && Equals(other);

        /// <summary>
        /// Two entries without parameters are equal, so both must hash alike, here to 0.
        /// </summary>
        public override int GetHashCode() => Params?.GetHashCode() ?? 0;
    }

    /// <summary>A list of content types.</summary>
    public class ListContainer
    {
        public ListContainer()
        {
        }

        public ListContainer(IEnumerable<string> values) => List = [.. values];

        /// <summary>
        /// Left empty, a panel's entry admits no popup, while an empty no-duplicate list restricts
        /// nothing.
        /// </summary>
        public List<string> List { get; set; } = [];
    }

    /// <summary>Panel content type to the popups it admits.</summary>
    public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
    {
    }
}
