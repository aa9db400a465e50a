// The curve type lives in the engine (clips sample it); configuration code keeps its short names.
global using AnimationCurve = Korvane.Engine.Animation.AnimationCurve;
global using Keyframe = Korvane.Engine.Animation.Keyframe;
