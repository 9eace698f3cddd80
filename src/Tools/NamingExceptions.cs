using System.Diagnostics.CodeAnalysis;

// Names that differ from the naming rules of .editorconfig because the published form of the system
// gives them so (scene fields, stored-file fields, view interfaces without I). Each is listed on its
// own, so that any other name still follows the rules.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Vantor.Base.Utils.Core.PBXList.internalNewlines", Justification = "A scene or stored field: scenes, stored files and the published form of the system use this name.")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~P:Vantor.Base.Utils.Core.PBXObject.guid", Justification = "A member named by the published form of the system.")]
