#version 330

// The puzzle picture, with a bright band that sweeps diagonally across it at the end of a level.
// _ShineLocation runs from -_ShineWidth / 2 to 1 + _ShineWidth / 2 in picture units; _ShineFactor fades the band.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _ShineWidth;
uniform float _ShineLocation;
uniform float _ShineFactor;

out vec4 finalColor;

void main()
{
    vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;

    // Distance along the sweep, measured on the diagonal from the top-left corner.
    float along = (fragTexCoord.x + (1.0 - fragTexCoord.y)) * 0.5;
    float halfWidth = max(_ShineWidth * 0.5, 0.0001);
    float band = 1.0 - smoothstep(0.0, halfWidth, abs(along - _ShineLocation));
    float shine = band * clamp(_ShineFactor, 0.0, 1.0) * 0.65;

    finalColor = vec4(color.rgb + (vec3(shine) * color.a), color.a);
}
