/*
 * Holds two build recipes for road graph objects; each lambda creates a named object, attaches its
 * components and returns it.
 */
using NeonPrecinct.CityGen;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;

namespace NeonPrecinct.Content.Templates;

/// <summary>The traffic graph's pieces the waypoint generator places along the roads.</summary>
public static class WaypointTemplates
{
    public static readonly Template WayNode = new("WayNode", w =>
    {
        var go = w.CreateObject("WayNode");
        go.AddComponent<WayNode>();
        go.AddComponent<Waypoint>();
        return go;
    });

    /// <summary>
    /// Differs from the plain node by carrying a JunctionController in place of WayNode; Waypoint
    /// is common to both.
    /// </summary>
    public static readonly Template WayControl = new("WayControl", w =>
    {
        var go = w.CreateObject("WayControl");
        go.AddComponent<JunctionController>();
        go.AddComponent<Waypoint>();
        return go;
    });
}
