#version 330

// Hint silhouettes: the puzzle picture in grey, lightened a little so it reads as a suggestion.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
    grey = mix(grey, 1.0, 0.15);
    finalColor = vec4(vec3(grey), texel.a) * colDiffuse * fragColor;
}
