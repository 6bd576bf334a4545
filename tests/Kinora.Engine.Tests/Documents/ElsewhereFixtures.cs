/*
 * Declares a second component called Twin, making that short name ambiguous.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents.Elsewhere;

public class Twin : Component;
